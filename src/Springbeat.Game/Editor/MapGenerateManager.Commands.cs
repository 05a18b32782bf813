using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Editor;

// The author's commands: the per-frame input table, selection, creation, deletion, moves, saving.
public sealed partial class MapGenerateManager
{
    protected override void Update()
    {
        // 1. one arrow key per frame
        if (Input.GetKey(Key.Up))
        {
            if (isEditPlatform) SetMovePlatform(true, true);
            else MoveCharacter(true);
        }
        else if (Input.GetKey(Key.Down))
        {
            if (isEditPlatform) SetMovePlatform(true, false);
            else MoveCharacter(false);
        }
        else if (Input.GetKey(Key.Left))
        {
            if (isEditPlatform) SetMovePlatform(false, true);
        }
        else if (Input.GetKey(Key.Right))
        {
            if (isEditPlatform) SetMovePlatform(false, false);
        }

        // 2. space: pause or resume test play
        if (Input.GetKeyUp(Key.Space))
        {
            if (isStart)
            {
                GameGenerateManager.Instance.PauseGame();
                Log.Info("Pause");
            }
            else
            {
                ResetMusicPlayAndGetNextPlatform();
                GameGenerateManager.Instance.PlayGame(IndexNextPlatform);
            }
        }

        // 3.
        if (!isEditMode) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

        // 4.-6. mouse buttons may all act in one frame. The interface keeps left presses on its
        // widgets from the game; right and middle presses over the panel are kept out here, so that a
        // click on a panel never selects a platform hidden under it.
        if (Input.GetMouseButtonDown(0)) ChangeMainEnemy();
        bool overPanel = (Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2))
            && gameObject.World.Interface.IsOverWidget(Input.mousePosition);
        if (!overPanel && Input.GetMouseButtonDown(2))
        {
            if (shift) SelectToEndPlatform();
            else RemoveAllSelected();
            CheckShowEditPlatformPan();
        }
        if (!overPanel && Input.GetMouseButtonDown(1))
        {
            if (shift) SelectFromToPlatform();
            else SelectPlatform();
            CheckShowEditPlatformPan();
        }

        // 7.-11. at most one per frame
        if (Input.GetKeyDown(Key.R))
        {
            DeletePlatform();
            CheckShowEditPlatformPan();
            return;
        }
        if (Input.GetKeyDown(Key.Q))
        {
            CreatePlatform();
            return;
        }
        if (Input.GetKeyDown(Key.W))
        {
            CreatePlatformChangeColor();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (Movement != null) Movement.transform.position = Vector3.Zero;
            GameGenerateManager.Instance.PauseGame();
            ClearListStar();
            return;
        }
        if (Input.GetKeyDown(Key.E) && listSelected.Count > 0)
        {
            isEditPlatform = !isEditPlatform;
            EditPlatform(isEditPlatform);
        }
    }

    public void MoveCharacter(bool isUp)
    {
        isStart = false;
        GameGenerateManager.Instance.PauseGame();
        if (Movement != null) Movement.transform.position += new Vector3(0f, 0f, isUp ? moveCharacterSpeed : -moveCharacterSpeed);
    }

    public void SetMovePlatform(bool isDoc, bool isTang)
    {
        for (int i = 0; i < listSelected.Count; i++)
        {
            var pg = listSelected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            if (isDoc) pg.MoveAlongTrack(isTang, movePlatformSpeedAlong);
            else pg.MoveSideways(isTang, movePlatformSpeedSideways);
        }
    }

    public void ResetMusicPlayAndGetNextPlatform()
    {
        float rigZ = Movement?.transform.position.Z ?? 0f;
        if (GameSpeed > 0f) AudioManager.Instance.SetTime(rigZ / GameSpeed);
        for (int i = 0; i < listPlatform.Count; i++)
        {
            if (listPlatform[i].transform.position.Z > rigZ)
            {
                IndexNextPlatform = i;
                return;
            }
        }
    }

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
            listSelected.Add(pg.gameObject);
        }
        else
        {
            PreSelectedPlatform = null;
            pg.isSelected = false;
            pg.UpdateColorEnemy();
            listSelected.Remove(pg.gameObject);
        }
    }

    public void SelectFromToPlatform()
    {
        if (PreSelectedPlatform == null || !PreSelectedPlatform.IsAlive || !listPlatform.Contains(PreSelectedPlatform)) return;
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
        AddSelectedPlatformFromAToB(pg.transform.GetSiblingIndex(), listPlatform.Count - 1);
    }

    public void AddSelectedPlatformFromAToB(int a, int b)
    {
        if (b < a || b >= listPlatform.Count || a < 0) return;
        for (int k = a; k <= b; k++)
        {
            var pg = listPlatform[k].GetComponent<PlatformGenerate>();
            if (pg == null || pg.isSelected) continue;
            pg.isSelected = true;
            pg.UpdateColorEnemy();
            listSelected.Add(listPlatform[k]);
        }
    }

    public void RemoveAllSelected()
    {
        for (int i = 0; i < listSelected.Count; i++)
        {
            var pg = listSelected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            pg.isSelected = false;
            pg.UpdateColorEnemy();
        }
        listSelected.Clear();
    }

    public void CheckShowEditPlatformPan() => CanvasGenerateManager.Instance.ShowEditPlatformPanel(listSelected.Count > 0);

    public void DeletePlatform()
    {
        for (int i = 0; i < listSelected.Count; i++)
        {
            var p = listSelected[i];
            listPlatform.Remove(p);
            // Its stars go with it; take them off the star list now so a save in this frame skips them.
            for (int k = listStar.Count - 1; k >= 0; k--)
                if (listStar[k].transform.parent == p.transform) listStar.RemoveAt(k);
            DestroyNow(p);
        }
        listSelected.Clear();
        UpdateSiblingIndexPlatform();
    }

    private float PointerTrackZ()
    {
        var cam = Camera.main;
        if (cam == null) return Movement?.transform.position.Z ?? 0f;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        return ray.GetPoint(cam.farClipPlane).Z;
    }

    public void CreatePlatform() => CreateAtPointer(PlatformTemplate, PlatformParent);

    public void CreatePlatformChangeColor() => CreateAtPointer(PlatformChangeColorTemplate, PlatformChangeColorParent ?? PlatformParent);

    private void CreateAtPointer(ObjectTemplate? template, Transform parent)
    {
        if (template == null) return;
        var p = NewPlatform(template, parent, new Vector3(0f, 0f, PointerTrackZ()));
        listPlatform.Add(p);
        UpdateSiblingIndexPlatform();
    }

    public void Test()
    {
        if (PlatformChangeColorTemplate == null) return;
        var p = NewPlatform(PlatformChangeColorTemplate, PlatformChangeColorParent ?? PlatformParent, new Vector3(0f, 0f, PointerTrackZ()));
        var pg = p.GetComponent<PlatformGenerate>();
        if (pg == null) return;
        pg.isEditMode = true;
        pg.isSelected = true;
        pg.UpdateColorEnemy();
    }

    public void EditPlatform(bool isEdit)
    {
        for (int i = 0; i < listSelected.Count; i++)
        {
            var pg = listSelected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            pg.isEditMode = isEdit;
            pg.UpdateColorEnemy();
        }
    }

    public void SetPlatformIsMovement(bool isMove, bool isRandom)
    {
        for (int i = 0; i < listSelected.Count; i++)
        {
            var pg = listSelected[i].GetComponent<PlatformGenerate>();
            if (pg == null) continue;
            if (!isMove)
            {
                pg.isMovement = false;
                pg.movespeed = 0f;
            }
            else if (isRandom)
            {
                pg.isMovement = true;
                pg.movespeed = gameObject.World.Random.Range(0.01f, 0.5f);
            }
            else
            {
                float s = moveSpeedPlatform;
                pg.isMovement = s > 0f;
                pg.movespeed = s > 0f ? s : 0f;
            }
        }
    }

    public void EditModeChange(bool value) => isEditMode = value;

    public void ReloadMap() => GenerateListTime(timeData ?? "");

    /// <summary>The map as it stands, as a record (what saving writes).</summary>
    public SaveMapData BuildMapData()
    {
        var map = new SaveMapData { GameSpeed = GameSpeed };
        for (int i = 0; i < listPlatform.Count; i++)
        {
            var p = listPlatform[i];
            var pg = p.GetComponent<PlatformGenerate>();
            int n = pg?.listMeshRenEnemy.Count ?? 0;
            var t = p.transform;
            var rec = new PlatformSaveData
            {
                ID = i,
                countStar = t.childCount - n,
                isPlatChangeColor = pg?.isPlatformChangeColor ?? false,
                mainIndex = pg?.indexMain ?? 0,
                isMove = pg?.isMovement ?? false,
                moveSpeed = pg?.movespeed ?? 0f,
                Position = t.position,
            };
            for (int k = 0; k < n && k < t.childCount; k++) rec.ChildPosition.Add(t.GetChild(k).localPosition);
            if (t.childCount > n) rec.rotateStar = t.GetChild(n).localRotation;
            map.ListPlatform.Add(rec);
        }
        for (int i = 0; i < listStar.Count; i++)
            if (listStar[i].IsAlive) map.ListStar.Add(listStar[i].transform.position);
        return map;
    }

    public void SaveData()
    {
        if (string.IsNullOrEmpty(NameSong))
        {
            ReportSave(true, "There is no song open: nothing to save under.");
            return;
        }
        string text = MapJson.ToJson(BuildMapData());
        try
        {
            GameContext.Of(this).Files.saveSongdata(NameSong, text, true);
            ReportSave(false, "Saved " + ReadWriteFileController.MapFile(NameSong));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ReportSave(true, $"The map could not be saved ({e.Message}); the earlier file is unchanged.");
        }
    }

    private void ReportSave(bool failed, string message)
    {
        LastSaveFailed = failed;
        LastSaveMessage = message;
        if (failed) Log.Error(message);
        CanvasGenerateManager.Instance.ShowMessage(message, failed);
    }
}
