using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>
/// A pooled platform of the run: its trampolines (children tagged "Enemy", left to right), the
/// textures of its type, the landing effects, sliding from side to side, and the two push figures
/// that walk it into place when it is spawned (they ride on the trampoline they push, beside it).
/// </summary>
public sealed class Platform : Behaviour
{
    public enum NPCTypeShow
    {
        None = 0,
        Left = 1,
        Right = 2,
        Both = 3,
    }

    public PlatformType Type;
    public int mainEnemyIndex;
    public int indexMainColor;
    public Color MainColor = Color.white;
    public List<Material> listMat = new();
    public bool isPlatformChangeColor;
    public List<Enemy> listEnemy = new();
    public List<GameObject> listStar = new(8);
    public List<GameObject> listObs = new();
    public ParticleBurst? particleSystem;
    public ParticleBurst? particleSystemPerfect;
    public Animator? AniEnemy;
    public Vector3 PrePlatformPos;
    public bool isMove;
    public float moveSpeed;
    public float maxX = 2.2f;
    private bool _movingTowardsLeft;
    private Texture[] _ordinaryTextures = Array.Empty<Texture>();
    private Texture[] _specialTextures = Array.Empty<Texture>();
    private Texture[] _lastTextures = Array.Empty<Texture>();
    private Texture? _triggerTexture;
    private Texture? _normalTexture;
    private Texture? _perfectTexture;
    /// <summary>Scene content: the push figures' holder. It rides on the first trampoline, so the figures go where it goes (pushed in or sliding) and stand beside it.</summary>
    public GameObject? NPCs;
    private int _pushSide;

    /// <summary>How far each push figure stands from the middle of the trampoline it pushes: beside it, never on it.</summary>
    public float figureGap = 1.45f;

    // Completion actions, made once so that tweens started every sweep allocate nothing.
    private Action? _onSweepDone;
    private Action? _onPushDone;
    private Action? _onFigureTurned;
    private Action? _onFigureGone;
    private Action? _onPerfectFlashDone;
    private Action? _onGoodFlashDone;
    private Action? _onEffectsDone;
    private Action? _onHide;
    private Transform? _figure;

    /// <summary>Scene content: the texture sets per type (normal, after a good landing, after a perfect one).</summary>
    public void SetTextureSets(Texture[] ordinary, Texture[] special, Texture[] last)
    {
        _ordinaryTextures = ordinary;
        _specialTextures = special;
        _lastTextures = last;
        // The pads switch to these at landings: made with the scene's first frame, not at a landing.
        var registry = RenderRegistry.For(gameObject.World);
        foreach (var set in (ReadOnlySpan<Texture[]>)[ordinary, special, last])
            foreach (var texture in set) registry.Preload(texture);
    }

    public Texture? NormalTexture => _normalTexture;
    public Texture? TriggerTexture => _triggerTexture;
    public Texture? PerfectTexture => _perfectTexture;
    public bool MovingTowardsLeft => _movingTowardsLeft;
    public int PushSide => _pushSide;

    private Transform? FirstChild => transform.childCount > 0 ? transform.GetChild(0) : null;

    public Platform()
    {
        _onSweepDone = PlatformMovement;
        _onPushDone = OnCompleteNPCStart;
        _onFigureTurned = RunNPCOut;
        _onFigureGone = HideNPC;
        _onPerfectFlashDone = EndPerfectFlash;
        _onGoodFlashDone = EndGoodFlash;
        _onEffectsDone = HideEffects;
        _onHide = Hide;
    }

    protected override void Awake()
    {
        // Trampolines in left-to-right order: their sibling index is then what landing judgement compares.
        var sorted = listEnemy.OrderBy(e => e.transform.localPosition.X).ToList(); // stable
        listEnemy.Clear();
        listEnemy.AddRange(sorted);
        for (int i = 0; i < listEnemy.Count; i++)
        {
            var e = listEnemy[i];
            e.indexOfPlatform = i;
            e.transform.SetSiblingIndex(i);
            e.gameObject.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable()
    {
        AniEnemy?.Play("Start");
        ChangeTypeTexture();
        SetTexture(_normalTexture);
        if (NPCs != null)
        {
            NPCs.SetActive(false);
            if (NPCs.transform.childCount > 1)
            {
                var left = NPCs.transform.GetChild(0);
                left.localPosition = new Vector3(-figureGap, -1.2f, 0f);
                left.localRotation = MathUtil.Euler(0f, 90f, 0f);
                var right = NPCs.transform.GetChild(1);
                right.localPosition = new Vector3(figureGap, -1.2f, 0f);
                right.localRotation = MathUtil.Euler(0f, -90f, 0f);
            }
        }
        // Optional: the song list's decorative platform stands in a scene without a run.
        var gm = GameManager.InstanceOrNull;
        if (gm != null && gm.listColor.Count > 0)
        {
            if (isPlatformChangeColor)
                indexMainColor = gameObject.World.Random.Range(0, gm.listColor.Count);
            else
            {
                var changes = MapManager.InstanceOrNull?.listPlatformChangeColor; // optional, as above
                indexMainColor = changes != null && changes.Count > 0 ? changes[changes.Count - 1].indexMainColor : gm.indexMainColor;
            }
            MainColor = gm.listColor[indexMainColor];
        }
        PaintTrampolines();
        var first = FirstChild;
        if (first != null) Tweens.Kill(first);
        if (isMove) PlatformMovement();
    }

    /// <summary>
    /// The look of the run: the main trampoline wears the platform's main colour, the others a dim
    /// grey, so the player can see where to land.
    /// </summary>
    private void PaintTrampolines()
    {
        for (int i = 0; i < listEnemy.Count; i++)
            listEnemy[i].SetColor(i == mainEnemyIndex ? MainColor : OtherTrampolineColor);
    }

    private static readonly Color OtherTrampolineColor = new(0.42f, 0.44f, 0.5f, 1f);

    public void SetPosition(Vector3 position) => transform.localPosition = position;

    public void SetIsMovement(bool move, float speed)
    {
        moveSpeed = speed;
        isMove = move;
        if (!move)
        {
            var first = FirstChild;
            if (first != null) Tweens.Kill(first);
        }
    }

    public void SetChildPosition(List<Vector3> listPos, int index)
    {
        var first = FirstChild;
        if (first == null) return;
        float x0 = listPos.Count > 0 ? listPos[0].X : 0f;
        bool push;
        if (isMove) push = index <= 5;
        else
        {
            int r = gameObject.World.Random.Range(0, 3);
            push = index < 6 || r == 0;
        }
        if (!push)
        {
            first.localPosition = new Vector3(x0, -0.6f, 0f);
            return;
        }
        int b = gameObject.World.Random.Range(0, 2);
        _pushSide = b;
        if (b == 1)
        {
            first.localPosition = new Vector3(2.2f, -0.6f, 0f);
            ShowNPCAndMove(NPCTypeShow.Right, true, 0.25f);
        }
        else
        {
            first.localPosition = new Vector3(-2.2f, -0.6f, 0f);
            ShowNPCAndMove(NPCTypeShow.Left, false, 0.25f);
        }
        first.TweenLocalMoveX(x0, 0.5f).Ease(Ease.Linear).OnComplete(_onPushDone!);
    }

    public void SetTypePlatform(PlatformType type) => Type = type;
    public void SetMainEnemyIndex(int index) => mainEnemyIndex = index;

    public void ChangeTypeTexture()
    {
        var arr = Type switch
        {
            PlatformType.Special => _specialTextures,
            PlatformType.Last => _lastTextures,
            _ => _ordinaryTextures,
        };
        if (arr.Length == 0) return;
        _normalTexture = arr[0];
        if (arr.Length >= 3)
        {
            _triggerTexture = arr[1];
            _perfectTexture = arr[2];
        }
        else if (Type == PlatformType.Ordinary)
        {
            _triggerTexture = arr[0];
            _perfectTexture = arr.Length > 1 ? arr[1] : arr[0];
        }
        else
        {
            _triggerTexture = arr.Length > 1 ? arr[1] : arr[0];
            _perfectTexture = _triggerTexture;
        }
    }

    public void SetTexture(Texture? texture)
    {
        if (texture == null) return;
        for (int i = 0; i < listEnemy.Count; i++)
        {
            var r = listEnemy[i].meshRenderer;
            if (r != null) r.material.texture = texture;
        }
    }

    public void PlayEffect(bool isPerfect)
    {
        if (isPerfect)
        {
            SetTexture(_perfectTexture);
            particleSystemPerfect?.gameObject.SetActive(true);
        }
        else
        {
            SetTexture(_triggerTexture);
            particleSystem?.gameObject.SetActive(true);
        }
        if (!gameObject.activeInHierarchy) return;
        // The landing's look for a quarter of a second, its bursts for three quarters (delays, not routines: a landing allocates nothing).
        After(0.25f, isPerfect ? _onPerfectFlashDone! : _onGoodFlashDone!);
    }

    private void EndPerfectFlash()
    {
        SetTexture(_normalTexture);
        After(0.5f, _onEffectsDone!);
    }

    private void EndGoodFlash() => After(0.5f, _onEffectsDone!);

    private void HideEffects()
    {
        particleSystem?.gameObject.SetActive(false);
        particleSystemPerfect?.gameObject.SetActive(false);
    }

    public void PlayAnimation(string ani) => AniEnemy?.Play(ani);

    public void SetPlatformTrigger(bool isHide)
    {
        AniEnemy?.Play("Jump");
        if (isHide && gameObject.activeInHierarchy) After(1f, _onHide!);
    }

    /// <summary>A second after its landing the platform goes back to the pool.</summary>
    private void Hide()
    {
        var first = FirstChild;
        if (first != null) Tweens.Kill(first);
        particleSystem?.gameObject.SetActive(false);
        particleSystemPerfect?.gameObject.SetActive(false);
        for (int i = 0; i < listObs.Count; i++) listObs[i].SetActive(false);
        listObs.Clear();
        listStar.Clear();
        gameObject.SetActive(false);
    }

    public void PlatformMovement()
    {
        var first = FirstChild;
        if (first == null || moveSpeed <= 0f) return;
        float target;
        if (_movingTowardsLeft)
        {
            _movingTowardsLeft = false;
            target = -maxX;
            ShowNPCAndMove(NPCTypeShow.Both, true, moveSpeed);
        }
        else
        {
            _movingTowardsLeft = true;
            target = maxX;
            ShowNPCAndMove(NPCTypeShow.Both, false, moveSpeed);
        }
        float duration = 0.5f / moveSpeed * MathF.Abs(target - first.localPosition.X) / (2f * maxX);
        first.TweenLocalMoveX(target, duration).Ease(Ease.Linear).OnComplete(_onSweepDone!);
    }

    public void ShowNPCAndMove(NPCTypeShow typeShow, bool isMoveL, float speed)
    {
        if (NPCs == null || NPCs.transform.childCount < 2) return;
        var left = NPCs.transform.GetChild(0).gameObject;
        var right = NPCs.transform.GetChild(1).gameObject;
        switch (typeShow)
        {
            case NPCTypeShow.None:
                NPCs.SetActive(false);
                break;
            case NPCTypeShow.Left:
                NPCs.SetActive(true);
                left.SetActive(true);
                right.SetActive(false);
                break;
            case NPCTypeShow.Right:
                NPCs.SetActive(true);
                left.SetActive(false);
                right.SetActive(true);
                break;
            case NPCTypeShow.Both:
                NPCs.SetActive(true);
                left.SetActive(true);
                right.SetActive(true);
                break;
        }
        if (NPCs.activeSelf)
        {
            float l = isMoveL ? -speed : speed;
            left.GetComponent<Animator>()?.SetFloat("Direction", l);
            right.GetComponent<Animator>()?.SetFloat("Direction", -l);
        }
    }

    public void OnCompleteNPCStart()
    {
        if (NPCs == null || NPCs.transform.childCount < 2) return;
        _figure = NPCs.transform.GetChild(_pushSide == 1 ? 1 : 0);
        // The turn and the walk-off start together.
        _figure.TweenLocalRotate(new Vector3(0f, _pushSide == 1 ? 90f : -90f, 0f), 0.05f).OnComplete(_onFigureTurned!);
        float worldX = (_pushSide == 1 ? 10f : -10f) - NPCs.transform.localPosition.X;
        _figure.TweenMoveX(worldX, 1f).OnComplete(_onFigureGone!);
    }

    public void RunNPCOut()
    {
        _figure?.gameObject.GetComponent<Animator>()?.Play("PushComplete");
    }

    public void HideNPC()
    {
        _figure?.gameObject.SetActive(false);
    }
}
