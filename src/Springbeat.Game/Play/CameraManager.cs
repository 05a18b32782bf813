using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Play;

/// <summary>
/// The camera's two views: the normal one riding with the rig, and the special-jump view hanging
/// from <see cref="PlayerTarget"/> with an animation timed to the jump ("NormalTime" 0 → 1), calmer
/// ("Calm" 1) when the player asked for reduced camera motion.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public Transform? Movement;
    public Transform? PlayerTarget;
    private Vector3 _normalPosition;
    private Quaternion _normalRotation = Quaternion.Identity;
    private Transform? _nextPlatform;
    public Animator? Ani;
    private float _distance;

    public Vector3 NormalPosition => _normalPosition;
    public Transform? SpecialTarget => _nextPlatform;

    protected override void Start()
    {
        _normalPosition = transform.localPosition;
        _normalRotation = transform.localRotation;
        // The special view hangs the camera from the target: room for it there now, not at the jump.
        PlayerTarget?.ReserveChildren(1);
    }

    protected override void Update()
    {
        if (_nextPlatform == null || Movement == null || Ani == null || _distance <= 0f) return;
        Ani.SetFloat("NormalTime", (_distance - MathF.Abs(_nextPlatform.position.Z - Movement.position.Z)) / _distance);
    }

    public void ChangeCameraFollow(bool isNormal, Transform? nextPlatform)
    {
        if (isNormal)
        {
            transform.SetParent(Movement, false);
            transform.localPosition = _normalPosition;
            transform.localRotation = _normalRotation;
            Ani?.Play("Idle");
            return;
        }
        _nextPlatform = nextPlatform;
        _distance = nextPlatform != null && Movement != null ? MathF.Abs(nextPlatform.position.Z - Movement.position.Z) : 0f;
        Ani?.SetFloat("NormalTime", 0f);
        var game = GameContext.Of(this);
        Ani?.SetFloat("Calm", game.HasSettings && game.PlayerSettings.ReducedCameraMotion ? 1f : 0f);
        // The view's animation frames the arc by its height (the ball's rule: half the _distance, at most 35).
        Ani?.SetFloat("Height", MathF.Min(_distance * 0.5f, 35f));
        transform.SetParent(PlayerTarget, true);
        Ani?.Play("SpecialJump");
    }
}
