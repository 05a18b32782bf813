using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;

namespace Springbeat.Game.Editor;

/// <summary>
/// The editor's platform: selection and edit flags, its main trampoline, the trampolines' colours,
/// their sliding, and the hand moves along z and x.
/// </summary>
public sealed class PlatformGenerate : Behaviour
{
    public int indexMain;
    public Transform? mainTransform;
    public bool isSelected;
    public bool isPlatformChangeColor;
    public bool isEditMode;
    public bool isMovement;
    public Color normalColor = new(1f, 1f, 1f, 1f);
    public Color mainColor = new(1f, 0f, 0f, 1f);
    public Color selectedColor = new(1f, 1f, 0f, 1f);
    public Color editColor = new(0f, 1f, 0f, 1f);
    public float movespeed;
    private bool _movingTowardsLeft;
    private float _maxX = 2.2f;
    public List<MeshRenderer> listMeshRenEnemy = new();

    public bool MovingTowardsLeft => _movingTowardsLeft;
    public float MaxX => _maxX;

    protected override void Awake()
    {
        var sorted = listMeshRenEnemy.OrderBy(r => r.transform.localPosition.X).ToList(); // stable
        listMeshRenEnemy.Clear();
        listMeshRenEnemy.AddRange(sorted);
    }

    protected override void Start()
    {
        _maxX = MapGenerateManager.Instance.MaxXPlatform;
        SetSiblingIndexEnemy();
        SetIndexMain(0);
    }

    /// <summary>
    /// Numbers the trampolines now rather than at the first frame, so that operations run right
    /// after creation (saving, star placement) see them in order. Start does it again; it is idempotent.
    /// </summary>
    internal void PrepareNow()
    {
        _maxX = MapGenerateManager.Instance.MaxXPlatform;
        SetSiblingIndexEnemy();
        if (mainTransform == null) SetIndexMain(indexMain);
    }

    protected override void Update()
    {
        if (!isMovement) return;
        float step = movespeed / 10f;
        if (_movingTowardsLeft)
        {
            for (int i = 0; i < listMeshRenEnemy.Count; i++)
            {
                var t = listMeshRenEnemy[i].transform;
                t.localPosition += new Vector3(-step, 0f, 0f);
                if (t.localPosition.X <= -_maxX)
                {
                    t.localPosition = new Vector3(-_maxX, 0f, 0f);
                    _movingTowardsLeft = false;
                }
            }
            return;
        }
        for (int i = 0; i < listMeshRenEnemy.Count; i++)
        {
            var t = listMeshRenEnemy[i].transform;
            t.localPosition += new Vector3(step, 0f, 0f);
            if (t.localPosition.X >= _maxX)
            {
                t.localPosition = new Vector3(_maxX, 0f, 0f);
                _movingTowardsLeft = true;
            }
        }
    }

    public void SetSiblingIndexEnemy()
    {
        for (int i = 0; i < listMeshRenEnemy.Count; i++)
        {
            var r = listMeshRenEnemy[i];
            r.transform.SetSiblingIndex(i);
            var e = r.gameObject.GetComponent<Enemy>();
            if (e != null) e.indexOfPlatform = i;
        }
    }

    public void SetIndexMain(int index)
    {
        indexMain = index;
        mainTransform = index >= 0 && index < transform.childCount ? transform.GetChild(index) : null;
        UpdateColorEnemy();
    }

    public void UpdateColorEnemy()
    {
        for (int i = 0; i < listMeshRenEnemy.Count; i++)
        {
            var c = isSelected ? selectedColor : normalColor;
            if (isEditMode) c = editColor;
            listMeshRenEnemy[i].material.color = c;
        }
    }

    public void MoveAlongTrack(bool isUp, float scale)
    {
        if (!isSelected) return;
        transform.localPosition += new Vector3(0f, 0f, isUp ? scale : -scale);
    }

    public void MoveSideways(bool toLeft, float scale)
    {
        if (!isSelected) return;
        for (int i = 0; i < listMeshRenEnemy.Count; i++)
        {
            var t = listMeshRenEnemy[i].transform;
            if (toLeft)
            {
                t.localPosition += new Vector3(-scale, 0f, 0f);
                if (t.localPosition.X <= -_maxX) t.localPosition = new Vector3(-_maxX, 0f, 0f);
            }
            else
            {
                t.localPosition += new Vector3(scale, 0f, 0f);
                if (t.localPosition.X >= _maxX) t.localPosition = new Vector3(_maxX, 0f, 0f);
            }
        }
    }

    public void SetSelected(bool selected)
    {
        isSelected = selected;
        UpdateColorEnemy();
    }

    public void SetEditMode(bool isEdit)
    {
        isEditMode = isEdit;
        UpdateColorEnemy();
    }

    public void SetIsMovement(float movespeed)
    {
        isMovement = movespeed > 0f;
        this.movespeed = movespeed > 0f ? movespeed : 0f;
    }
}
