using Springbeat.Engine;

namespace Springbeat.Game.Editor;

/// <summary>
/// The editor's selection: platforms picked under the pointer (alone, a range from the anchor, to
/// the end), the main trampoline chosen by a click, and what the author does to the selection
/// (delete, edit mode, sliding, hand moves). The map manager holds it and reaches it under its own names.
/// </summary>
public sealed class EditorSelection
{
    private readonly MapGenerateManager _editor;

    internal EditorSelection(MapGenerateManager editor) => _editor = editor;

    public List<GameObject> Selected { get; } = new();

    /// <summary>The anchor of a range: the platform selected last by itself.</summary>
    public GameObject? PreSelectedPlatform;

    /// <summary>Platform-edit mode: the arrow keys move the selection instead of the rig.</summary>
    public bool IsEditPlatform;

    private List<GameObject> Platforms => _editor.Layout.Platforms;

    /// <summary>The trampoline under the pointer: the nearest object hit by the camera ray, when tagged "Enemy".</summary>
    public GameObject? RaycastHitSelected()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, float.PositiveInfinity)) return null;
        return hit.gameObject.CompareTag("Enemy") ? hit.gameObject : null;
    }

    private static PlatformGenerate? PlatformOf(GameObject trampoline) => trampoline.transform.parent?.gameObject.GetComponent<PlatformGenerate>();

    /// <summary>A left click makes the trampoline under the pointer its platform's main one.</summary>
    public void ChangeMainEnemy()
    {
        var tramp = RaycastHitSelected();
        if (tramp == null) return;
        var enemy = tramp.GetComponent<Play.Enemy>();
        var pg = PlatformOf(tramp);
        if (enemy == null || pg == null) return;
        if (enemy.indexOfPlatform != pg.indexMain) pg.SetIndexMain(enemy.indexOfPlatform);
    }

    public void SelectPlatform()
    {
        var tramp = RaycastHitSelected();
        if (tramp == null) return;
        var pg = PlatformOf(tramp);
        if (pg == null) return;
        if (!pg.isSelected)
        {
            pg.isSelected = true;
            pg.UpdateColorEnemy();
            PreSelectedPlatform = pg.gameObject;
            Selected.Add(pg.gameObject);
        }
        else
        {
            PreSelectedPlatform = null;
            pg.isSelected = false;
            pg.UpdateColorEnemy();
            Selected.Remove(pg.gameObject);
        }
    }

    public void SelectFromToPlatform()
    {
        if (PreSelectedPlatform == null || !PreSelectedPlatform.IsAlive || !Platforms.Contains(PreSelectedPlatform)) return;
        var tramp = RaycastHitSelected();
        if (tramp == null) return;
        var pg = PlatformOf(tramp);
        if (pg == null) return;
        int s = PreSelectedPlatform.transform.GetSiblingIndex();
        int t = pg.transform.GetSiblingIndex();
        AddSelectedPlatformFromAToB(Math.Min(s, t), Math.Max(s, t));
    }

    public void SelectToEndPlatform()
    {
        var tramp = RaycastHitSelected();
        if (tramp == null) return;
        var pg = PlatformOf(tramp);
        if (pg == null) return;
        AddSelectedPlatformFromAToB(pg.transform.GetSiblingIndex(), Platforms.Count - 1);
    }

    public void AddSelectedPlatformFromAToB(int a, int b)
    {
        var platforms = Platforms;
        if (b < a || b >= platforms.Count || a < 0) return;
        for (int k = a; k <= b; k++)
        {
            var pg = platforms[k].GetComponent<PlatformGenerate>();
            if (pg == null || pg.isSelected) continue;
            pg.isSelected = true;
            pg.UpdateColorEnemy();
            Selected.Add(platforms[k]);
        }
    }

    public void RemoveAllSelected()
    {
        for (int i = 0; i < Selected.Count; i++)
        {
            var pg = Selected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            pg.isSelected = false;
            pg.UpdateColorEnemy();
        }
        Selected.Clear();
    }

    /// <summary>The edit-platform panel shows while something is selected.</summary>
    public void CheckShowEditPlatformPan() => CanvasGenerateManager.Instance.ShowEditPlatformPanel(Selected.Count > 0);

    public void DeletePlatform()
    {
        var layout = _editor.Layout;
        var stars = layout.Stars;
        for (int i = 0; i < Selected.Count; i++)
        {
            var p = Selected[i];
            layout.Platforms.Remove(p);
            // Its stars go with it; take them off the star list now so a save in this frame skips them.
            for (int k = stars.Count - 1; k >= 0; k--)
                if (stars[k].transform.parent == p.transform) stars.RemoveAt(k);
            EditorLayout.DestroyNow(p);
        }
        Selected.Clear();
        layout.UpdateSiblingIndexPlatform();
    }

    public void EditPlatform(bool isEdit)
    {
        for (int i = 0; i < Selected.Count; i++)
        {
            var pg = Selected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            pg.isEditMode = isEdit;
            pg.UpdateColorEnemy();
        }
    }

    /// <summary>Sliding of the selection: off, at a random speed, or at <paramref name="speed"/>.</summary>
    public void SetPlatformIsMovement(bool isMove, bool isRandom, float speed)
    {
        var random = _editor.gameObject.World.Random;
        for (int i = 0; i < Selected.Count; i++)
        {
            var pg = Selected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            if (!isMove)
            {
                pg.isMovement = false;
                pg.movespeed = 0f;
            }
            else if (isRandom)
            {
                pg.isMovement = true;
                pg.movespeed = random.Range(0.01f, 0.5f);
            }
            else
            {
                pg.isMovement = speed > 0f;
                pg.movespeed = speed > 0f ? speed : 0f;
            }
        }
    }

    /// <summary>The hand moves of the selection: along the track or sideways, by the given steps.</summary>
    public void SetMovePlatform(bool alongTrack, bool increase, float alongStep, float sidewaysStep)
    {
        for (int i = 0; i < Selected.Count; i++)
        {
            var pg = Selected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            if (alongTrack) pg.MoveAlongTrack(increase, alongStep);
            else pg.MoveSideways(increase, sidewaysStep);
        }
    }
}
