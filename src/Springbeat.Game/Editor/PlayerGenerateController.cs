using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;

namespace Springbeat.Game.Editor;

/// <summary>The editor's test player: hops from platform to platform in time with the song while the rig carries it.</summary>
public sealed class PlayerGenerateController : Behaviour
{
    public Transform playerBody = null!;
    public int indexNextPlatf;
    public bool isStart;
    public bool isAlive = true;
    public AnimationCurve aniCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public GameObject? NextPlatformGO;
    public bool isCheck;
    public float distacnPlatform;
    public float WipeWidth = 3.3f;
    private float _screenWidth;
    private float _wipeScale;
    public bool isPress;
    private Vector2 _curentMosePos;
    private Vector2 _preMosePos;
    private Vector2 _StartMosePos;
    private Vector3 _startPlayerPos;

    /// <summary>Height of the jump under way.</summary>
    public float CurrentJumpHeight { get; private set; }

    protected override void Awake() => _screenWidth = Screen.width;

    protected override void Start()
    {
        isAlive = true;
        _wipeScale = WipeWidth / _screenWidth * 2f;
    }

    protected override void Update()
    {
        if (!isStart || !isAlive) return;
        if (isPress)
        {
            if (Input.GetMouseButtonUp(0)) isPress = false;
            else if (Input.GetMouseButton(0))
            {
                _curentMosePos = Input.mousePosition;
                if (_curentMosePos.X != _preMosePos.X) _preMosePos = _curentMosePos;
            }
        }
        else if (Input.GetMouseButtonDown(0))
        {
            isPress = true;
            _preMosePos = Input.mousePosition;
            _StartMosePos = _preMosePos;
            _startPlayerPos = transform.localPosition;
        }

        if (NextPlatformGO != null && !isCheck && transform.position.Z >= NextPlatformGO.transform.position.Z)
        {
            isCheck = true;
            indexNextPlatf += 1;
            GetNextPlatform(indexNextPlatf);
        }
    }

    public void GetNextPlatform(int indexPlatf)
    {
        indexNextPlatf = indexPlatf;
        isCheck = false;
        var mgr = MapGenerateManager.Instance!;
        float v = mgr.GameSpeed;
        // The jump towards the platform just reached may have a frame left; it must not pull the ball back.
        Tweens.Kill(playerBody);
        playerBody.localPosition = Vector3.Zero;
        if (indexPlatf >= mgr.listPlatform.Count)
        {
            // Past the last platform the ball rides on; with no target left there is no arrival to wait for.
            NextPlatformGO = null;
            return;
        }
        NextPlatformGO = mgr.listPlatform[indexPlatf];
        if (v > 0f) AudioManager.Instance?.SetTime(transform.position.Z / v);
        float d = Vector3.Distance(transform.position, NextPlatformGO.transform.position);
        distacnPlatform = d;
        float h = MapGenerateManager.JumpHeight(d, v);
        CurrentJumpHeight = h;
        playerBody.TweenLocalJump(Vector3.Zero, h, 1, v > 0f ? d / v : 0f).Ease(aniCurve);
    }

    public void CheckPlatform()
    {
        isCheck = true;
        indexNextPlatf += 1;
        GetNextPlatform(indexNextPlatf);
    }

    public void Movement(float moveDiscance)
    {
        Log.Info(moveDiscance.ToString(CultureInfo.InvariantCulture));
        transform.localPosition = _startPlayerPos + new Vector3(_wipeScale * moveDiscance, 0f, 0f);
    }

    internal Vector2 DragStart => _StartMosePos;
}
