using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;

namespace Springbeat.Game.Editor;

/// <summary>The editor's test player: hops from platform to platform in time with the song while the rig carries it.</summary>
public sealed class PlayerGenerateController : Behaviour
{
    public Transform playerBody = null!;
    public int indexNextPlatform;
    public bool isStart;
    public bool isAlive = true;
    public AnimationCurve aniCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public GameObject? NextPlatformGO;
    public bool isCheck;
    public float distancePlatform;
    public bool isPress;

    /// <summary>The song's clock during test play: the jumps run on it from beat to beat (null: game time).</summary>
    public MusicClock? RunClock;
    private Vector2 _currentPointer;
    private Vector2 _previousPointer;
    private Vector2 _startPointer;

    /// <summary>Height of the jump under way.</summary>
    public float CurrentJumpHeight { get; private set; }

    protected override void Start() => isAlive = true;

    protected override void Update()
    {
        if (!isStart || !isAlive) return;
        if (isPress)
        {
            if (Input.GetMouseButtonUp(0))
            {
                isPress = false;
                // Let go and pressed again within the frame: a new drag from here.
                if (Input.GetMouseButtonDown(0) && Input.GetMouseButton(0)) BeginDrag();
            }
            else if (Input.GetMouseButton(0))
            {
                _currentPointer = Input.mousePosition;
                if (_currentPointer.X != _previousPointer.X) _previousPointer = _currentPointer;
            }
        }
        else if (Input.GetMouseButtonDown(0) && (Input.GetMouseButton(0) || !Input.GetMouseButtonUp(0)))
        {
            // (A tap within one frame is over already: it starts no drag.)
            BeginDrag();
        }

        if (NextPlatformGO != null && !isCheck && transform.position.Z >= NextPlatformGO.transform.position.Z)
        {
            isCheck = true;
            indexNextPlatform += 1;
            GetNextPlatform(indexNextPlatform);
        }
    }

    private void BeginDrag()
    {
        isPress = true;
        _previousPointer = Input.mousePosition;
        _startPointer = _previousPointer;
    }

    public void GetNextPlatform(int indexPlatform)
    {
        indexNextPlatform = indexPlatform;
        isCheck = false;
        var mgr = MapGenerateManager.Instance;
        float v = mgr.GameSpeed;
        // The jump towards the platform just reached may have a frame left; it must not pull the ball back.
        Tweens.Kill(playerBody);
        playerBody.localPosition = Vector3.Zero;
        if (indexPlatform >= mgr.listPlatform.Count)
        {
            // Past the last platform the ball rides on; with no target left there is no arrival to wait for.
            NextPlatformGO = null;
            return;
        }
        var previous = NextPlatformGO;
        NextPlatformGO = mgr.listPlatform[indexPlatform];
        // The jump leaves from the platform just reached (its beat), or from the rig at the start.
        var from = transform.position;
        if (previous != null && previous.transform.position.Z <= from.Z && indexPlatform > 0 && ReferenceEquals(previous, mgr.listPlatform[indexPlatform - 1]))
            from.Z = previous.transform.position.Z;
        float d = Vector3.Distance(from, NextPlatformGO.transform.position);
        distancePlatform = d;
        float h = MapGenerateManager.JumpHeight(d, v);
        CurrentJumpHeight = h;
        float flight = v > 0f ? (NextPlatformGO.transform.position.Z - from.Z) / v : 0f;
        var arc = playerBody.TweenLocalJump(Vector3.Zero, h, 1, flight).Ease(aniCurve);
        if (RunClock != null && v > 0f) arc.SetClock(RunClock, from.Z / v);
    }

    public void CheckPlatform()
    {
        isCheck = true;
        indexNextPlatform += 1;
        GetNextPlatform(indexNextPlatform);
    }

    internal Vector2 DragStart => _startPointer;
}
