using System.Collections;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;

namespace Springbeat.Game.Play;

/// <summary>
/// Drives the player rig along +z, recycles the scenery tiles ahead of it, switches the
/// end-of-song effect and puts the rig back on the missed platform for a continue. During a run
/// the rig stands where the song's clock says (z = song time × speed: platforms stand at their
/// beat × speed), set as soon as the clock ticks, before physics and updates; the win's speed-up
/// runs on the rig's own velocity. Shared by the play scene and the map editor.
/// </summary>
public sealed class MovementController : Behaviour
{
    private Rigidbody? _rigidbody;
    public GameObject? Effect;
    public PlayerController? playerCtrl;
    private float _gameSpeed;
    public Transform? Graphic;
    public float PosGraphicScale = 25f;
    public float PosChangeGraphic = 25f;
    private int _recycled;
    private MusicClock? _clock;
    private readonly Action _onClockTicked;

    public MovementController() => _onClockTicked = PlaceOnClock;

    public float Speed => _gameSpeed;
    public int RecycleSteps => _recycled;

    /// <summary>The clock the rig follows, while it does (null on its own velocity or standing).</summary>
    public MusicClock? FollowedClock => _clock;

    protected override void Start() => _rigidbody = gameObject.GetComponent<Rigidbody>();

    private Rigidbody Rig => _rigidbody ??= gameObject.GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();

    protected override void Update()
    {
        if (Graphic == null || Graphic.childCount == 0) return;
        if (transform.position.Z >= PosChangeGraphic * (_recycled + 1))
        {
            var tile = Graphic.GetChild(_recycled % Graphic.childCount);
            tile.localPosition += new Vector3(0f, 0f, 2f * PosGraphicScale);
            _recycled++;
        }
    }

    public void SetMovementSpeed(float gameSpeed)
    {
        if (_gameSpeed != gameSpeed) _gameSpeed = gameSpeed;
    }

    /// <summary>Moves on the rig's own velocity at the current speed (the win's speed-up); stops following a clock.</summary>
    public void StartMovement()
    {
        Unfollow();
        Rig.velocity = new Vector3(0f, 0f, _gameSpeed);
    }

    /// <summary>Stands still: no velocity, no clock.</summary>
    public void StopMovement()
    {
        Unfollow();
        Rig.velocity = Vector3.Zero;
    }

    /// <summary>Stands where <paramref name="clock"/> says from now on, every frame.</summary>
    public void FollowClock(MusicClock clock)
    {
        Unfollow();
        Rig.velocity = Vector3.Zero;
        _clock = clock;
        clock.Ticked += _onClockTicked;
        PlaceOnClock();
    }

    private void Unfollow()
    {
        if (_clock != null) _clock.Ticked -= _onClockTicked;
        _clock = null;
    }

    private void PlaceOnClock()
    {
        var clock = _clock;
        if (clock == null || !IsAlive) return;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, (float)(clock.Time * _gameSpeed));
    }

    protected override void OnDestroy() => Unfollow();

    public void ShowEffectEndGame(bool isShow) => Effect?.SetActive(isShow);

    public void ContinueGame()
    {
        var player = playerCtrl!;
        var missed = player.NextPlatformGO!;
        transform.position = missed.transform.position;
        var list = MapManager.Instance.listPlatform;
        GameObject? following = player.indexNextPlatform < list.Count ? list[player.indexNextPlatform] : null;
        player.AniPlayer?.SetFloat("SpeedFlip", 1f);
        var missedFirst = missed.transform.childCount > 0 ? missed.transform.GetChild(0) : null;
        if (following != null && missedFirst != null && _gameSpeed > 0f
            && (following.transform.position.Z - missed.transform.position.Z) / _gameSpeed < 0.45f
            && following.transform.childCount > 0)
        {
            var followingFirst = following.transform.GetChild(0);
            var lp = missedFirst.localPosition;
            missedFirst.localPosition = new Vector3(followingFirst.localPosition.X, lp.Y, lp.Z);
            var stars = following.GetComponent<Platform>()?.listStar;
            if (stars != null && stars.Count > 0)
            {
                var sp = stars[0].transform.position;
                stars[0].transform.position = new Vector3(followingFirst.position.X, sp.Y, sp.Z);
            }
        }
        player.transform.localPosition = Vector3.Zero;
        var mp = player.playerMove.localPosition;
        player.playerMove.localPosition = new Vector3(missedFirst?.localPosition.X ?? 0f, mp.Y, mp.Z);
        player.SetJumpPosStarting(Vector3.Zero);
        player.AniPlayer?.Play("Idle");
        StartRoutine(RunAnimation());
        // The clock (and with it the music, at the tap) goes back to the missed platform's beat.
        StopMovement();
        var clock = AudioManager.Instance.Clock;
        clock.Stop();
        clock.Seek(transform.position.Z / _gameSpeed);
    }

    private IEnumerator RunAnimation()
    {
        yield return Wait.EndOfFrame;
        yield return null;
        yield return Wait.EndOfFrame;
        playerCtrl?.StartAnimationRunning();
    }
}
