/*
 * Holds the map editor's state and hands most work to three parts, which receive this object when
 * built and so can reach one another through it. Update, in the other half of the class, reads the
 * input each frame and calls the methods here; MapBuilder drives that same path with scripted
 * input. The forwarding properties keep no copy of their own. Decided here are the rig's position,
 * the song clock, the next platform and the pointer's place on the track.
 * ResetMusicPlayAndGetNextPlatform must run before PlayGame, which is given the index it leaves.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Editor;

/// <summary>
/// The map editor's manager: the rig, test play's state and the author's keyboard and mouse
/// commands (MapGenerateManager.Commands.cs). The work is done by its three parts, reached also
/// under the names the rest of the game and the tests call: the <see cref="Layout"/> (beat string,
/// platforms, layout pass, stars), the <see cref="Selection"/> (picking and changing platforms) and
/// the <see cref="Save"/> (the encrypted map file).
/// </summary>
public sealed partial class MapGenerateManager : SceneSingleton<MapGenerateManager>
{
    /// <summary>
    /// The field initialisers have already run when the parts receive this object, but the parts
    /// are made in turn: while EditorLayout's constructor runs, Selection and Save are still null.
    /// </summary>
    public MapGenerateManager()
    {
        Layout = new EditorLayout(this);
        Selection = new EditorSelection(this);
        Save = new EditorSave(this);
    }

    public EditorLayout Layout { get; }
    public EditorSelection Selection { get; }
    public EditorSave Save { get; }

    public GameObject? Movement;
    /// <summary>
    /// Track units per frame, not per second, since Update moves the rig once in each frame the key
    /// is held. MapBuilder.ScrollTo divides by it to count frames: 5 units at 0.1 take 50 frames,
    /// so it must not be zero.
    /// </summary>
    public float moveCharacterSpeed = 0.1f;
    public float movePlatformSpeedAlong = 0.1f;
    public float movePlatformSpeedSideways = 0.025f;
    public int IndexNextPlatform;
    public bool isStart;
    /// <summary>
    /// When false, Update stops after the arrow keys and Space, so scrolling and test play go on
    /// while clicks and the other keys do nothing.
    /// </summary>
    public bool isEditMode = true;
    public float moveSpeedPlatform = 0.25f;

    // ------------------------------------------------------------------ the layout, by its editor names

    public int countStartPlatform { get => Layout.CountStartPlatform; set => Layout.CountStartPlatform = value; }
    public int difficulty { get => Layout.Difficulty; set => Layout.Difficulty = value; }
    public float MaxXPlatform { get => Layout.MaxXPlatform; set => Layout.MaxXPlatform = value; }
    public float MinDistanceNextPlatform { get => Layout.MinDistanceNextPlatform; set => Layout.MinDistanceNextPlatform = value; }
    public float GameSpeed { get => Layout.GameSpeed; set => Layout.GameSpeed = value; }
    public ObjectTemplate? PlatformTemplate { get => Layout.PlatformTemplate; set => Layout.PlatformTemplate = value; }
    public ObjectTemplate? PlatformChangeColorTemplate { get => Layout.PlatformChangeColorTemplate; set => Layout.PlatformChangeColorTemplate = value; }
    public ObjectTemplate? StarTemplate { get => Layout.StarTemplate; set => Layout.StarTemplate = value; }
    public Transform? PlatformChangeColorParent { get => Layout.PlatformChangeColorParent; set => Layout.PlatformChangeColorParent = value; }
    /// <summary>
    /// MapBuilder fills this and NameSong itself before it clicks BtnReload when the stored map
    /// could not be read.
    /// </summary>
    public string? timeData { get => Layout.TimeData; set => Layout.TimeData = value; }
    public List<float> listTime => Layout.Times;
    public List<float> listDisTime => Layout.Gaps;
    public List<GameObject> listPlatform => Layout.Platforms;
    public List<GameObject> listStar => Layout.Stars;

    public void GenerateListTime(string data) => Layout.GenerateListTime(data);
    public static float ParseBeatString(string? data, List<float> times, List<float> gaps) => EditorLayout.ParseBeatString(data, times, gaps);
    public void GenerateMap() => Layout.GenerateMap();
    public void GenerateMap(SaveMapData mapData, string data) => Layout.GenerateMap(mapData, data);
    public void ResetListInGame() => Layout.ResetListInGame();
    public void UpdateSiblingIndexPlatform() => Layout.UpdateSiblingIndexPlatform();
    public void RandomMainEnemy() => Layout.RandomMainEnemy();
    public static float JumpHeight(float d, float v) => EditorLayout.JumpHeight(d, v);
    public void GenerateAllStar() => Layout.GenerateAllStar();
    public void CreateStar(Vector3 pos, int indexPlatform, float distance) => Layout.CreateStar(pos, indexPlatform, distance);
    public void ClearListStar() => Layout.ClearListStar();
    public void ReloadMap() => Layout.ReloadMap();

    // ------------------------------------------------------------------ the selection, by its editor names

    public List<GameObject> listSelected => Selection.Selected;
    public GameObject? PreSelectedPlatform { get => Selection.PreSelectedPlatform; set => Selection.PreSelectedPlatform = value; }
    public bool isEditPlatform { get => Selection.IsEditPlatform; set => Selection.IsEditPlatform = value; }

    public GameObject? RaycastHitSelected() => Selection.RaycastHitSelected();
    public void ChangeMainEnemy() => Selection.ChangeMainEnemy();
    public void SelectPlatform() => Selection.SelectPlatform();
    public void SelectFromToPlatform() => Selection.SelectFromToPlatform();
    public void SelectToEndPlatform() => Selection.SelectToEndPlatform();
    public void AddSelectedPlatformFromAToB(int a, int b) => Selection.AddSelectedPlatformFromAToB(a, b);
    public void RemoveAllSelected() => Selection.RemoveAllSelected();
    public void CheckShowEditPlatformPan() => Selection.CheckShowEditPlatformPan();
    public void DeletePlatform() => Selection.DeletePlatform();
    public void EditPlatform(bool isEdit) => Selection.EditPlatform(isEdit);
    public void SetPlatformIsMovement(bool isMove, bool isRandom) => Selection.SetPlatformIsMovement(isMove, isRandom, moveSpeedPlatform);
    /// <summary>
    /// Update calls this once per frame while an arrow is held, so both steps are distances per
    /// frame. Up and Down pass alongTrack as true, Left and Right as false, and Left counts as the
    /// increase.
    /// </summary>
    public void SetMovePlatform(bool alongTrack, bool increase) => Selection.SetMovePlatform(alongTrack, increase, movePlatformSpeedAlong, movePlatformSpeedSideways);

    // ------------------------------------------------------------------ saving, by its editor names

    public string? NameSong { get => Save.NameSong; set => Save.NameSong = value; }
    /// <summary>
    /// Can be null, so MapBuilder tests LastSaveFailed after BtnSave and brings its own text when
    /// there is no message.
    /// </summary>
    public string? LastSaveMessage => Save.LastSaveMessage;
    public bool LastSaveFailed => Save.LastSaveFailed;

    public SaveMapData BuildMapData() => Save.BuildMapData();
    public void SaveData() => Save.SaveData();

    // ------------------------------------------------------------------ the rig and test play

    public void MoveCharacter(bool isUp)
    {
        // Scrolling ends test play, so the next Space takes the play branch in Update and starts
        // again from the rig's new place.
        isStart = false;
        GameGenerateManager.Instance.PauseGame();
        if (Movement != null) Movement.transform.position += new Vector3(0f, 0f, isUp ? moveCharacterSpeed : -moveCharacterSpeed);
    }

    /// <summary>The song's clock to the rig's time (the music follows at the next play), and the first platform ahead of the rig as the next one.</summary>
    public void ResetMusicPlayAndGetNextPlatform()
    {
        float rigZ = Movement?.transform.position.Z ?? 0f;
        // Z is seconds times GameSpeed, so a rig at 30 with speed 10 seeks to 3 s. Without a speed
        // above zero the clock stays where it was.
        if (GameSpeed > 0f) AudioManager.Instance.Clock.Seek(rigZ / GameSpeed);
        var platforms = listPlatform;
        for (int i = 0; i < platforms.Count; i++)
        {
            // Strictly ahead: a platform exactly at the rig's Z is passed over. The first match in
            // list order wins, which is the nearest only while the list runs forward along Z. With
            // none ahead, IndexNextPlatform keeps its earlier value.
            if (platforms[i].transform.position.Z > rigZ)
            {
                IndexNextPlatform = i;
                return;
            }
        }
    }

    /// <summary>Where along the track the pointer is (the camera looks straight down).</summary>
    private float PointerTrackZ()
    {
        var cam = Camera.main;
        if (cam == null) return Movement?.transform.position.Z ?? 0f;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        // A point far down the ray is taken instead of a hit on an object, so a platform can be
        // placed over empty track.
        return ray.GetPoint(cam.farClipPlane).Z;
    }

    public void CreatePlatform() => Layout.CreateAtPointer(PlatformTemplate, null, PointerTrackZ());

    /// <summary>
    /// MapBuilder points at the deleted platform's Z, presses W and expects listPlatform to grow by
    /// exactly one.
    /// </summary>
    public void CreatePlatformChangeColor() => Layout.CreateAtPointer(PlatformChangeColorTemplate, PlatformChangeColorParent, PointerTrackZ());

    /// <summary>A colour-change platform at the pointer, selected and in edit mode, left out of the list.</summary>
    public void Test()
    {
        if (PlatformChangeColorTemplate == null) return;
        var p = EditorLayout.NewPlatform(PlatformChangeColorTemplate, PlatformChangeColorParent ?? transform, new Vector3(0f, 0f, PointerTrackZ()));
        var pg = p.GetComponent<PlatformGenerate>();
        if (pg == null) return;
        // The flags are set straight on the component, without adding the platform to
        // listSelected, and before the colour update so that it runs with them in place.
        pg.isEditMode = true;
        pg.isSelected = true;
        pg.UpdateColorEnemy();
    }

    /// <summary>
    /// Only the flag changes: the selection and isEditPlatform stay as they are, so the arrows keep
    /// moving platforms if they did before.
    /// </summary>
    public void EditModeChange(bool value) => isEditMode = value;
}
