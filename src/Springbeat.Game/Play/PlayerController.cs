using System.Collections;
using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Settings;
using Springbeat.Game.UI;

namespace Springbeat.Game.Play;

/// <summary>
/// The ball: steered sideways by dragging, or by held keys, the d-pad or the stick (at a speed
/// that crosses from the middle to the edge of the steering range in <see cref="KeyEdgeSeconds"/>),
/// both scaled by the player's steering sensitivity; jumping along timed arcs from platform to platform,
/// bouncing on the spot while the run waits; it judges each landing by a ray cast straight down,
/// aims the next jump and ends the run.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public bool isGodMode;
    public CameraManager? cameraMNG;
    private bool _isNormalJump = true;
    public float sensitivity = 1f;
    public float WipeWidth = 3.3f;
    public float MaxXMovement = 4f;
    public Transform playerBody = null!;
    public Transform playerMove = null!;
    public float GameSpeed;
    public int indexNextPlatform;
    public bool isStart;
    public bool isAlive = true;
    public AnimationCurve aniCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Animator? AniPlayer;
    private Vector3 _jumpPosition = new(0f, -0.3f, 0f);
    public MeshRenderer? meshBody;
    public GameObject? EffectSpecialJump;
    public GameObject? NextPlatformGO;
    public GameObject? endGameTrail;
    private float _wipeScale;
    public bool isPress;
    private Vector2 _currentPointer;
    private Vector2 _previousPointer;
    private Vector2 _startPointer;
    private Vector3 _startPlayerPos;
    private bool _isChecked;
    private int _layerMask;
    private int _chain;

    private float _previousBallX;
    private float _launchFromZ = float.NaN;

    /// <summary>The run's song clock: jump arcs run on it so each lands on its beat (null: game time).</summary>
    public MusicClock? RunClock;

    private Action? _onIdleArcDone;
    private Action? _onIdleHopDone;
    private Action? _onArcDone;

    public const int TrampolineLayer = 10;

    /// <summary>Seconds a held steering key takes from the middle to the edge of the range, at the usual sensitivity.</summary>
    public const float KeyEdgeSeconds = 0.3f;

    /// <summary>The player's steering sensitivity as a factor (1 the usual); taken from the settings at each frame.</summary>
    public float SteeringFactor = 1f;

    private PlayerSettings? _settings;

    public bool IsNormalJump => _isNormalJump;
    public int ChainLength => _chain;
    public bool IsChecked => _isChecked;
    public float WipeScale => _wipeScale;
    public Vector3 JumpPosition => _jumpPosition;

    /// <summary>Duration of the jump under way (main arc plus the second hop); 0 when none.</summary>
    public float CurrentFlightTime { get; private set; }

    protected override void Awake()
    {
        _onIdleArcDone = StartIdleHop;
        _onIdleHopDone = StartAnimationRunning;
        _onArcDone = StartArcHop;
        _speedAway = SpeedAway;
        _layerMask = 1 << TrampolineLayer;
        isAlive = true;
        _wipeScale = WipeWidth / (sensitivity * 0.25f);
        _jumpPosition = new Vector3(0f, -0.3f, 0f);
        StartAnimationRunning();
    }

    protected override void Start()
    {
        var game = GameContext.Of(this);
        if (game.HasSettings) _settings = game.PlayerSettings;
    }

    protected override void Update()
    {
        if (!isStart || !isAlive) return;
        AniPlayer?.SetFloat("PosY", playerBody.localPosition.Y);
        if (_settings != null) SteeringFactor = _settings.SteeringFactor;
        SteerByKeys();
        BlendColor();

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
                var p = PointerViewport();
                _currentPointer = p;
                if (_previousPointer.X != p.X)
                {
                    Movement(p.X - _startPointer.X);
                    _previousPointer = _currentPointer;
                }
            }
        }
        else if (Input.GetMouseButtonDown(0))
        {
            // A tap within one frame is over already: it starts no drag.
            if (Input.GetMouseButton(0) || !Input.GetMouseButtonUp(0)) BeginDrag();
        }

        if (NextPlatformGO != null && !_isChecked)
        {
            var rig = transform.parent;
            float rigZ = rig != null ? rig.position.Z : transform.position.Z;
            if (rigZ >= NextPlatformGO.transform.position.Z) CheckPlatform();
        }
        _previousBallX = playerMove.position.X;
    }

    private void BeginDrag()
    {
        isPress = true;
        var p = PointerViewport();
        _previousPointer = p;
        _startPointer = p;
        _startPlayerPos = playerMove.localPosition;
    }

    /// <summary>
    /// Where the ball stood sideways at the moment the rig crossed <paramref name="platformZ"/>
    /// within this frame (between last frame's place and this one's), so the frame's step does not
    /// bias the judgement.
    /// </summary>
    private float BallXAtCrossing(float platformZ)
    {
        float now = playerMove.position.X;
        var clock = RunClock;
        if (clock == null || GameSpeed <= 0f) return now;
        double before = clock.PreviousTime * GameSpeed, after = clock.Time * GameSpeed;
        if (after <= before) return now;
        float f = (float)Math.Clamp((platformZ - before) / (after - before), 0.0, 1.0);
        return _previousBallX + f * (now - _previousBallX);
    }

    private static Vector2 PointerViewport()
    {
        var cam = Camera.main;
        var m = Input.mousePosition;
        if (cam == null) return new Vector2(m.X / Screen.width, 1f - m.Y / Screen.height);
        var v = cam.ScreenToViewportPoint(m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Held keys, d-pad or stick move the ball from where it stands; a drag under way goes on from there too.</summary>
    private void SteerByKeys()
    {
        float direction = SteeringInput.Direction(_settings?.SteerLeftKey ?? PlayerSettings.DefaultSteerLeft,
            _settings?.SteerRightKey ?? PlayerSettings.DefaultSteerRight);
        if (direction == 0f) return;
        var p = playerMove.localPosition;
        float x = Math.Clamp(p.X + direction * KeySpeed * Time.deltaTime, -MaxXMovement, MaxXMovement);
        _startPlayerPos.X += x - p.X;
        playerMove.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Sideways units a second of a held key, at the player's sensitivity.</summary>
    public float KeySpeed => MaxXMovement / KeyEdgeSeconds * SteeringFactor;

    /// <summary>Sideways units of ball travel for a drag across the whole width of the view, at the player's sensitivity.</summary>
    public float DragScale => _wipeScale * SteeringFactor;

    public void Movement(float moveDistance)
    {
        var position = _startPlayerPos + new Vector3(DragScale * moveDistance, 0f, 0f);
        float x = Math.Clamp(position.X, -MaxXMovement, MaxXMovement);
        playerMove.localPosition = new Vector3(x, position.Y, position.Z);
    }

    // ---------------------------------------------------------------- idle bounce

    public void StartAnimationRunning()
    {
        if (AniPlayer != null) AniPlayer.enabled = true;
        Tweens.Kill(playerBody);
        playerBody.localPosition = Vector3.Zero;
        if (!Physics.Raycast(playerMove.position, MathUtil.Down, out var hit, 5f, _layerMask)) return;
        if (!hit.gameObject.CompareTag("Enemy")) return;
        AniPlayer?.Play("Jump");
        var platform = hit.transform.parent?.gameObject.GetComponent<Platform>();
        platform?.PlayAnimation("Jump");
        platform?.PlayEffect(true);
        playerBody.TweenLocalJump(_jumpPosition, 3f, 1, 1f).Ease(Ease.Linear).OnComplete(_onIdleArcDone!);
    }

    public void StartIdleHop()
    {
        playerBody.TweenLocalJump(_jumpPosition, 0.3f, 1, 0.08f).Ease(Ease.Linear).OnComplete(_onIdleHopDone!);
    }

    public void StartArcHop()
    {
        playerBody.TweenLocalJump(_jumpPosition, 0.3f, 1, 0.08f).Ease(Ease.Linear);
    }

    public void SetJumpPosStarting(Vector3 jumpPos) => _jumpPosition = jumpPos;

    public void SetColor(Color color)
    {
        if (meshBody != null) meshBody.material.color = color;
        BallColor = color;
        // The ball's trail wears its colour too (scene content: a trail on the body, if any).
        var trail = playerBody?.gameObject.GetComponent<TrailRenderer>();
        if (trail != null) trail.color = Color.Lerp(color, Color.white, 0.35f).WithAlpha(0.4f);
    }

    /// <summary>Seconds a colour change takes for a player who asked for flash reduction (at once otherwise).</summary>
    public const float SoftColorSeconds = 0.6f;

    private Color _colorFrom, _colorTo;
    private float _colorBlend = 1f;

    /// <summary>The ball takes a new colour: at once, or softly over <see cref="SoftColorSeconds"/> with flash reduction.</summary>
    public void ChangeColor(Color color)
    {
        if (_settings == null || !_settings.FlashReduction)
        {
            _colorBlend = 1f;
            SetColor(color);
            return;
        }
        _colorFrom = BallColor;
        _colorTo = color;
        _colorBlend = 0f;
    }

    private void BlendColor()
    {
        if (_colorBlend >= 1f) return;
        _colorBlend = MathF.Min(1f, _colorBlend + Time.deltaTime / SoftColorSeconds);
        SetColor(Color.Lerp(_colorFrom, _colorTo, _colorBlend));
    }

    /// <summary>The ball's current colour (its trail and bursts follow it).</summary>
    public Color BallColor { get; private set; } = Color.white;

    public void GodModeChange(bool isOn) => isGodMode = isOn;

    // ---------------------------------------------------------------- landing judgement

    public void CheckPlatform()
    {
        _isChecked = true;
        var landed = NextPlatformGO;
        var origin = playerMove.position;
        if (landed != null) origin.X = BallXAtCrossing(landed.transform.position.Z);
        // The next arc leaves from this beat, not from wherever the frame happened to find the rig.
        _launchFromZ = landed != null ? landed.transform.position.Z : float.NaN;
        if (!Physics.Raycast(origin, MathUtil.Down, out var hit, 5f, _layerMask))
        {
            Log.Info("End 1");
            Fall();
            return;
        }
        var hitObj = hit.gameObject;
        if (!hitObj.CompareTag("Enemy"))
        {
            Log.Info(CultureInfo.InvariantCulture, $"{hitObj.tag} : {hitObj.name}");
            Log.Info("End 2");
            Fall();
            return;
        }
        var platform = hit.transform.parent?.gameObject.GetComponent<Platform>();
        if (platform == null)
        {
            Log.Info("End 2");
            Fall();
            return;
        }
        if (!isGodMode && hit.transform.GetSiblingIndex() != platform.mainEnemyIndex)
        {
            Log.Info("End 3");
            Fall();
            return;
        }

        if (platform.isPlatformChangeColor) ChangeColor(platform.MainColor);
        AniPlayer?.Play("Jump");
        var map = MapManager.Instance;
        // The map's last platform stays to be seen; a spawner lagging behind a short pool does not make one "last".
        if (indexNextPlatform == map.listPlatform.Count && map.AllSpawned)
        {
            platform.SetPlatformTrigger(false);
            Log.Info("Cai cuoi cung");
        }
        else platform.SetPlatformTrigger(true);
        map.CreatePlatformAndStar();

        float offset = 0f;
        if (NextPlatformGO != null && NextPlatformGO.transform.childCount > 0)
            offset = MathF.Abs(origin.X - NextPlatformGO.transform.GetChild(0).position.X);
        bool perfect = offset <= 0.6f;
        var ui = UIGamePlayController.Instance;
        if (isGodMode)
        {
            ui.ShowEffect(perfect ? TypeEffect.PERFECT : TypeEffect.GOOD);
            platform.PlayEffect(perfect);
            if (perfect) _chain++;
            else _chain = 0;
        }
        else if (perfect)
        {
            ui.ShowEffect(TypeEffect.PERFECT);
            platform.PlayEffect(true);
            _chain++;
            GameManager.Instance.UpdateScore(_chain + 1);
        }
        else
        {
            ui.ShowEffect(TypeEffect.GOOD);
            _chain = 0;
            GameManager.Instance.UpdateScore(1);
            platform.PlayEffect(false);
        }
        Stats.Landed(perfect);
        // Optional: a scene made without the game's sounds stays quiet.
        EffectsPlayer.InstanceOrNull?.Landing(perfect, _chain);
        if (platform.isPlatformChangeColor) ColorChanged?.Invoke(platform.MainColor);
        LandingJudged?.Invoke(perfect);
        GetNextPlatform();
    }

    /// <summary>Raised at every accepted landing with its grade (perfect = true); for drivers and statistics.</summary>
    public event Action<bool>? LandingJudged;

    /// <summary>Raised when a landing gave the ball a new colour (the screen's flash follows it).</summary>
    public event Action<Color>? ColorChanged;

    /// <summary>This run's landings, chain and stars.</summary>
    public RunStats Stats { get; } = new();

    private void Fall()
    {
        isAlive = false;
        EffectsPlayer.InstanceOrNull?.Fall();
        EndGame(false);
    }

    public void GetNextPlatform()
    {
        _isChecked = false;
        Tweens.Kill(playerBody);
        EffectSpecialJump?.SetActive(false);
        var map = MapManager.Instance;
        var list = map.listPlatform;
        // A record the pool could not give earlier is asked for again before the run is judged won.
        if (indexNextPlatform >= list.Count && !map.AllSpawned) map.CreatePlatformAndStar();
        int n = list.Count;
        if (indexNextPlatform >= n)
        {
            if (indexNextPlatform >= 1 && n >= 1)
            {
                if (map.AllSpawned || map.DataMap == null) EndGame(true);
                else
                {
                    Log.Error("The next platform could not be spawned: the run ends here");
                    Fall();
                }
            }
            return;
        }
        NextPlatformGO = list[indexNextPlatform];
        indexNextPlatform++;
        LaunchJump();
    }

    private void LaunchJump()
    {
        var target = NextPlatformGO!.transform;
        var rig = transform.parent ?? transform;
        var from = rig.position;
        if (!float.IsNaN(_launchFromZ)) from.Z = _launchFromZ;
        _launchFromZ = float.NaN;
        float distance = Vector3.Distance(from, target.position);
        bool special = distance >= 10f && distance > 2f * GameSpeed;
        float height;
        if (!special)
        {
            _isNormalJump = true;
            height = Math.Clamp(distance / 1.5f, 1.5f, 3.0f);
        }
        else
        {
            _isNormalJump = false;
            height = MathF.Min(distance * 0.5f, 35f);
            if (EffectSpecialJump != null)
            {
                EffectSpecialJump.SetActive(true);
                int r = gameObject.World.Random.Range(0, 2);
                var fx = EffectSpecialJump.transform;
                for (int i = 0; i < fx.childCount; i++) fx.GetChild(i).gameObject.SetActive(i == r);
                AniPlayer?.SetInteger("SpecialVariant", r);
            }
            else AniPlayer?.SetInteger("SpecialVariant", gameObject.World.Random.Range(0, 2));
        }
        cameraMNG?.ChangeCameraFollow(_isNormalJump, target);
        // The arc lasts from its beat to the next one (along the track), and ends on it: the ball
        // touches the pad at the moment the beat is heard.
        float flight = (target.position.Z - from.Z) / GameSpeed;
        float flip = 0.8f / flight;
        if (AniPlayer != null)
        {
            if (flip > 1.8f) AniPlayer.SetBool("IsLeft", !AniPlayer.GetBool("IsLeft"));
            AniPlayer.SetFloat("SpeedFlip", flip);
        }
        CurrentFlightTime = flight;
        var arc = playerBody.TweenLocalJump(_jumpPosition, height, 1, flight).Ease(aniCurve).OnComplete(_onArcDone!);
        if (RunClock != null && GameSpeed > 0f) arc.SetClock(RunClock, from.Z / GameSpeed);
    }

    public void EndGame(bool isWin)
    {
        Tweens.Kill(playerBody);
        cameraMNG?.ChangeCameraFollow(true, null);
        EffectSpecialJump?.SetActive(false);
        if (isWin)
        {
            ShowWinGameEffect();
            indexNextPlatform++;
        }
        else if (AniPlayer != null) AniPlayer.enabled = false;

        var gm = GameManager.Instance;
        float progress = indexNextPlatform / (float)(gm.CountPlatform + 1);
        Log.Info(CultureInfo.InvariantCulture, $"Pre: {progress} index: {indexNextPlatform} count: {gm.CountPlatform}");
        UIGamePlayController.Instance.UpdateFillPercent(progress);
        NextPlatformGO?.GetComponent<Platform>()?.SetIsMovement(false, 0f);
        gm.EndGame(isWin);
    }

    public void ShowWinGameEffect()
    {
        transform.localRotation = MathUtil.Euler(-10f, 0f, 0f);
        _endSpeedStep = 0;
        SpeedAway();
        endGameTrail?.SetActive(true);
        AniPlayer?.Play("Win");
        playerBody.TweenLocalMoveY(5f, 5f).Ease(Ease.Linear);
    }

    // The run's speed times 1, 2, 5 and 10: a switch, since a table would be made at the first win.
    private const int EndSpeedSteps = 4;

    private static float EndSpeedFactor(int step) => step switch { 0 => 1f, 1 => 2f, 2 => 5f, _ => 10f };

    private int _endSpeedStep;
    private Action? _speedAway;

    /// <summary>The winning ball speeds away: the run's speed times 1, 2, 5 and 10, half a second each.</summary>
    private void SpeedAway()
    {
        var mc = GameManager.Instance.movementCtrl!;
        mc.SetMovementSpeed(GameSpeed * EndSpeedFactor(_endSpeedStep));
        mc.StartMovement();
        if (++_endSpeedStep < EndSpeedSteps) After(0.5f, _speedAway!);
    }
}
