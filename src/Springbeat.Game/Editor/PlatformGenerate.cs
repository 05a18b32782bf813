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

    // Trampoline places a saved map holds beyond the trampolines this platform shows, and where its
    // first trampoline stood when they were read: they are saved again, moved as the first one was.
    private List<Vector3>? _storedTrampolines;
    private Vector3 _storedFirst;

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
        SetIndexMain(indexMain);
    }

    /// <summary>Keeps the places after the first <paramref name="shown"/> of a saved platform's trampolines.</summary>
    internal void KeepStoredTrampolines(List<Vector3> stored, int shown)
    {
        if (stored.Count <= shown || stored.Count == 0)
        {
            _storedTrampolines = null;
            return;
        }
        _storedTrampolines = stored.GetRange(shown, stored.Count - shown);
        _storedFirst = stored[0];
    }

    /// <summary>Adds the kept trampoline places to <paramref name="places"/> (which starts with the shown ones), moved as the first trampoline was moved since.</summary>
    internal void AddStoredTrampolines(List<Vector3> places)
    {
        if (_storedTrampolines == null || places.Count == 0) return;
        var moved = places[0] - _storedFirst;
        for (int i = 0; i < _storedTrampolines.Count; i++)
            places.Add(moved == Vector3.Zero ? _storedTrampolines[i] : _storedTrampolines[i] + moved);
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

    // While a platform slides on screen, where its trampolines were put (by the layout, a hand move
    // or the map it was opened from): that is what is saved, not wherever the slide has them now.
    private Vector3[]? _restPlaces;
    private Vector3[]? _slidPlaces;

    /// <summary>Where trampoline <paramref name="index"/> stands for saving: its place as put, whatever its slide on screen.</summary>
    public Vector3 SavedPlace(int index)
    {
        var now = listMeshRenEnemy[index].transform.localPosition;
        if (!isMovement || _restPlaces == null || _slidPlaces == null || index >= _restPlaces.Length) return now;
        // Moved since the slide's last step: by hand or by the layout, and that place counts.
        return now == _slidPlaces[index] ? _restPlaces[index] : now;
    }

    protected override void Update()
    {
        if (!isMovement)
        {
            _restPlaces = null;
            _slidPlaces = null;
            return;
        }
        int count = listMeshRenEnemy.Count;
        if (_restPlaces == null || _restPlaces.Length != count)
        {
            _restPlaces = new Vector3[count];
            _slidPlaces = null;
        }
        for (int i = 0; i < count; i++)
        {
            var place = listMeshRenEnemy[i].transform.localPosition;
            if (_slidPlaces == null || place != _slidPlaces[i]) _restPlaces[i] = place;
        }
        Slide();
        _slidPlaces ??= new Vector3[count];
        for (int i = 0; i < count; i++) _slidPlaces[i] = listMeshRenEnemy[i].transform.localPosition;
    }

    private void Slide()
    {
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
        // Only trampolines can be the main one (stars hang on the platform after them).
        mainTransform = index >= 0 && index < listMeshRenEnemy.Count && index < transform.childCount ? transform.GetChild(index) : null;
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
