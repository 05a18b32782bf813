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
            if (Input.GetMouseButtonUp(0)) isPress = false;
            else if (Input.GetMouseButton(0))
            {
                _currentPointer = Input.mousePosition;
                if (_currentPointer.X != _previousPointer.X) _previousPointer = _currentPointer;
            }
        }
        else if (Input.GetMouseButtonDown(0))
        {
            isPress = true;
            _previousPointer = Input.mousePosition;
            _startPointer = _previousPointer;
        }

        if (NextPlatformGO != null && !isCheck && transform.position.Z >= NextPlatformGO.transform.position.Z)
        {
            isCheck = true;
            indexNextPlatform += 1;
            GetNextPlatform(indexNextPlatform);
        }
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
        NextPlatformGO = mgr.listPlatform[indexPlatform];
        if (v > 0f) AudioManager.Instance.SetTime(transform.position.Z / v);
        float d = Vector3.Distance(transform.position, NextPlatformGO.transform.position);
        distancePlatform = d;
        float h = MapGenerateManager.JumpHeight(d, v);
        CurrentJumpHeight = h;
        playerBody.TweenLocalJump(Vector3.Zero, h, 1, v > 0f ? d / v : 0f).Ease(aniCurve);
    }

    public void CheckPlatform()
    {
        isCheck = true;
        indexNextPlatform += 1;
        GetNextPlatform(indexNextPlatform);
    }

    internal Vector2 DragStart => _startPointer;
}
