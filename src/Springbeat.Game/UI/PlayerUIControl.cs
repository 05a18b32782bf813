using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;

namespace Springbeat.Game.UI;

/// <summary>
/// A ball that bounces for ever on the platform below it, as decoration of a menu screen. Each
/// landing squashes the ball, bounces the trampoline and plays its perfect-landing effect. When
/// nothing tagged "Enemy" lies below any more, the bouncing stops.
/// </summary>
public sealed class PlayerUIControl : Behaviour
{
    public const float JumpHeight = 3f;
    public const float JumpSeconds = 1f;

    public Animator? AniPlayer;
    public AnimationCurve aniCurve = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
    public Transform? playerBody;

    private Action? _onLanded;

    /// <summary>Landings so far.</summary>
    public int Bounces { get; private set; }

    protected override void Awake() => _onLanded = StartAnimationRunning;

    protected override void Start() => Jump();

    private void Jump()
    {
        playerBody?.TweenLocalJump(Vector3.Zero, JumpHeight, 1, JumpSeconds).Ease(aniCurve).OnComplete(_onLanded!);
    }

    public void StartAnimationRunning()
    {
        if (!Physics.Raycast(transform.position, MathUtil.Down, out var hit)) return;
        if (!hit.gameObject.CompareTag("Enemy")) return;
        Bounces++;
        AniPlayer?.Play("Jump");
        var platform = hit.transform.parent?.gameObject.GetComponent<Platform>();
        platform?.PlayAnimation("Jump");
        platform?.PlayEffect(true);
        Jump();
    }
}
