using System.Collections;
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>
/// A pooled platform of the run: its trampolines (children tagged "Enemy", left to right), the
/// textures of its type, the landing effects, sliding from side to side, and the two push figures
/// that walk it into place when it is spawned.
/// </summary>
public sealed class Platform : Behaviour
{
    public enum NPCTypeShow
    {
        Khong = 0,
        Trai = 1,
        Phai = 2,
        CaHai = 3,
    }

    public PlatformType Type;
    public int mainEnemyIndex;
    public int indexMainColor;
    public Color MainColor = Color.white;
    public List<Material> listMat = new();
    public bool isPlatformChangeColor;
    public List<Enemy> listEnemy = new();
    public List<GameObject> listStar = new();
    public List<GameObject> listObs = new();
    public ParticleBurst? particleSystem;
    public ParticleBurst? particleSystemDB;
    public Animator? AniEnemy;
    public Vector3 PrePlatformPos;
    public bool isMove;
    public float moveSpeed;
    public float maxX = 2.2f;
    private bool ismoveToL;
    // Part of the platform's data; sliding is driven by tweens, so nothing sets it.
#pragma warning disable CS0169
    private Routine? timerMovement;
#pragma warning restore CS0169
    private Texture[] txr_BinhThuong = Array.Empty<Texture>();
    private Texture[] txr_DacBiet = Array.Empty<Texture>();
    private Texture[] txr_KetThuc = Array.Empty<Texture>();
    private Texture? Sp_TramTrigger;
    private Texture? Sp_TramNormal;
    private Texture? sp_TramTriggerDB;
    public GameObject? NPCs;
    private int tmpRan;

    // Completion actions, made once so that tweens started every sweep allocate nothing.
    private Action? _onSweepDone;
    private Action? _onPushDone;
    private Action? _onFigureTurned;
    private Action? _onFigureGone;
    private Transform? _figure;

    /// <summary>Scene content: the texture sets per type (normal, after a good landing, after a perfect one).</summary>
    public void SetTextureSets(Texture[] binhThuong, Texture[] dacBiet, Texture[] ketThuc)
    {
        txr_BinhThuong = binhThuong;
        txr_DacBiet = dacBiet;
        txr_KetThuc = ketThuc;
    }

    public Texture? NormalTexture => Sp_TramNormal;
    public Texture? TriggerTexture => Sp_TramTrigger;
    public Texture? TriggerTextureDB => sp_TramTriggerDB;
    public bool MovingTowardsLeft => ismoveToL;
    public int PushSide => tmpRan;

    private Transform? FirstChild => transform.childCount > 0 ? transform.GetChild(0) : null;

    protected override void Awake()
    {
        _onSweepDone = PlatfromMovement;
        _onPushDone = OncompleteNPCStart;
        _onFigureTurned = RunNPCOut;
        _onFigureGone = HideNPC;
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
        SetTexture(Sp_TramNormal);
        if (NPCs != null)
        {
            NPCs.SetActive(false);
            if (NPCs.transform.childCount > 1)
            {
                var left = NPCs.transform.GetChild(0);
                left.localPosition = new Vector3(-2f, -1.2f, 0f);
                left.localRotation = MathUtil.Euler(0f, 90f, 0f);
                var right = NPCs.transform.GetChild(1);
                right.localPosition = new Vector3(2f, -1.2f, 0f);
                right.localRotation = MathUtil.Euler(0f, -90f, 0f);
            }
        }
        var gm = GameManager.Instance;
        if (gm != null && gm.IsAlive && gm.listColor.Count > 0)
        {
            if (isPlatformChangeColor)
                indexMainColor = GameRandom.Range(0, gm.listColor.Count);
            else
            {
                var changes = MapManager.Instance != null && MapManager.Instance.IsAlive ? MapManager.Instance.listPlatformChangeColor : null;
                indexMainColor = changes != null && changes.Count > 0 ? changes[changes.Count - 1].indexMainColor : gm.indexMainColor;
            }
            MainColor = gm.listColor[indexMainColor];
        }
        PaintTrampolines();
        var first = FirstChild;
        if (first != null) Tweens.Kill(first);
        if (isMove) PlatfromMovement();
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

    public void SetPostion(Vector3 position) => transform.localPosition = position;

    public void SetIsMovement(bool ismove, float speed)
    {
        moveSpeed = speed;
        isMove = ismove;
        if (!ismove)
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
            int r = GameRandom.Range(0, 3);
            push = index < 6 || r == 0;
        }
        if (!push)
        {
            first.localPosition = new Vector3(x0, -0.6f, 0f);
            return;
        }
        int b = GameRandom.Range(0, 2);
        tmpRan = b;
        if (b == 1)
        {
            first.localPosition = new Vector3(2.2f, -0.6f, 0f);
            ShowNPCAndMove(NPCTypeShow.Phai, true, 0.25f);
        }
        else
        {
            first.localPosition = new Vector3(-2.2f, -0.6f, 0f);
            ShowNPCAndMove(NPCTypeShow.Trai, false, 0.25f);
        }
        first.TweenLocalMoveX(x0, 0.5f).Ease(Ease.Linear).OnComplete(_onPushDone!);
    }

    public void SetTypePlatform(PlatformType type) => Type = type;
    public void SetMainEnemyIndex(int index) => mainEnemyIndex = index;

    public void ChangeTypeTexture()
    {
        var arr = Type switch
        {
            PlatformType.DacBiet => txr_DacBiet,
            PlatformType.KetThuc => txr_KetThuc,
            _ => txr_BinhThuong,
        };
        if (arr.Length == 0) return;
        Sp_TramNormal = arr[0];
        if (arr.Length >= 3)
        {
            Sp_TramTrigger = arr[1];
            sp_TramTriggerDB = arr[2];
        }
        else if (Type == PlatformType.BinhThuong)
        {
            Sp_TramTrigger = arr[0];
            sp_TramTriggerDB = arr.Length > 1 ? arr[1] : arr[0];
        }
        else
        {
            Sp_TramTrigger = arr.Length > 1 ? arr[1] : arr[0];
            sp_TramTriggerDB = Sp_TramTrigger;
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

    public void PlayEffect(bool isPer)
    {
        if (isPer)
        {
            SetTexture(sp_TramTriggerDB);
            particleSystemDB?.gameObject.SetActive(true);
        }
        else
        {
            SetTexture(Sp_TramTrigger);
            particleSystem?.gameObject.SetActive(true);
        }
        if (gameObject.activeInHierarchy) StartRoutine(StopEffect(0.75f, isPer));
    }

    private IEnumerator StopEffect(float time, bool isPer)
    {
        yield return Wait.Seconds(0.25f);
        if (isPer) SetTexture(Sp_TramNormal);
        yield return Wait.Seconds(time - 0.25f);
        particleSystem?.gameObject.SetActive(false);
        particleSystemDB?.gameObject.SetActive(false);
    }

    public void PlayAnimation(string ani) => AniEnemy?.Play(ani);

    public void SetPlatformTrigger(bool isHide)
    {
        AniEnemy?.Play("Jump");
        if (isHide && gameObject.activeInHierarchy) StartRoutine(HideObject(1f));
    }

    private IEnumerator HideObject(float time)
    {
        yield return Wait.Seconds(time);
        var first = FirstChild;
        if (first != null) Tweens.Kill(first);
        particleSystem?.gameObject.SetActive(false);
        particleSystemDB?.gameObject.SetActive(false);
        for (int i = 0; i < listObs.Count; i++) listObs[i].SetActive(false);
        listObs.Clear();
        listStar.Clear();
        gameObject.SetActive(false);
    }

    public void PlatfromMovement()
    {
        var first = FirstChild;
        if (first == null || moveSpeed <= 0f) return;
        float target;
        if (ismoveToL)
        {
            ismoveToL = false;
            target = -maxX;
            ShowNPCAndMove(NPCTypeShow.CaHai, true, moveSpeed);
        }
        else
        {
            ismoveToL = true;
            target = maxX;
            ShowNPCAndMove(NPCTypeShow.CaHai, false, moveSpeed);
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
            case NPCTypeShow.Khong:
                NPCs.SetActive(false);
                break;
            case NPCTypeShow.Trai:
                NPCs.SetActive(true);
                left.SetActive(true);
                right.SetActive(false);
                break;
            case NPCTypeShow.Phai:
                NPCs.SetActive(true);
                left.SetActive(false);
                right.SetActive(true);
                break;
            case NPCTypeShow.CaHai:
                NPCs.SetActive(true);
                left.SetActive(true);
                right.SetActive(true);
                break;
        }
        if (NPCs.activeSelf)
        {
            float l = isMoveL ? -speed : speed;
            left.GetComponent<Animator>()?.SetFloat("Huong", l);
            right.GetComponent<Animator>()?.SetFloat("Huong", -l);
        }
    }

    public void OncompleteNPCStart()
    {
        if (NPCs == null || NPCs.transform.childCount < 2) return;
        _figure = NPCs.transform.GetChild(tmpRan == 1 ? 1 : 0);
        // The turn and the walk-off start together.
        _figure.TweenLocalRotate(new Vector3(0f, tmpRan == 1 ? 90f : -90f, 0f), 0.05f).OnComplete(_onFigureTurned!);
        float worldX = (tmpRan == 1 ? 10f : -10f) - NPCs.transform.localPosition.X;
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
