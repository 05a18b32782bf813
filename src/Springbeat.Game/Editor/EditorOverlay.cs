using System.Globalization;
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Editor;

/// <summary>
/// What the author reads on the track from above: each platform's number beside it, a line across
/// the track at every beat of the song, a status line (counts, selection, mode), and the help key (H).
/// </summary>
public sealed class EditorOverlay : Behaviour
{
    /// <summary>Scene content: where the platform numbers go (under the panels) and the status line.</summary>
    public Transform? labelLayer;
    public Text? status;

    /// <summary>World x at which the numbers stand, left of the track.</summary>
    public float labelX = -3.7f;

    private readonly List<Text> _labels = new();
    private readonly List<RectTransform> _labelRects = new();
    private readonly List<GameObject> _beatLines = new();
    private readonly List<float> _beatTimes = new();
    private readonly List<float> _beatGaps = new();
    private Material? _beatMaterial;
    private string? _linesFor;
    private float _linesSpeed;

    // What the status line shows, to rebuild its text only when something changed.
    private int _shownPlatforms = -1, _shownStars = -1, _shownSelected = -1, _shownDifficulty = -1;
    private float _shownSpeed = -1f;
    private bool _shownEdit;

    public int BeatLineCount => _beatLines.Count;

    // The number's colour tells what kind of platform it is.
    public static readonly Color StillColor = new(0.78f, 0.82f, 1f);
    public static readonly Color SlidingColor = new(0.28f, 0.86f, 1f);
    public static readonly Color ChangeColorColor = new(1f, 0.42f, 0.62f);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.H)) CanvasGenerateManager.Instance.ToggleHelp();
        var mgr = MapGenerateManager.Instance;
        var cam = Camera.main;
        if (cam == null) return;
        if (!ReferenceEquals(_linesFor, mgr.timeData) || _linesSpeed != mgr.GameSpeed) RebuildBeatLines(mgr);
        PlaceNumbers(mgr, cam);
        UpdateStatus(mgr);
    }

    private void PlaceNumbers(MapGenerateManager mgr, Camera cam)
    {
        var list = mgr.listPlatform;
        while (_labels.Count < list.Count) NewLabel(_labels.Count);
        // One projection for all the numbers this frame (the camera's own conversion inverts its pose per call).
        var viewProjection = cam.worldToCameraMatrix * cam.projectionMatrix;
        for (int i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            bool show = i < list.Count && list[i].IsAlive;
            Vector2 at = default;
            if (show)
            {
                var clip = Vector4.Transform(new Vector4(labelX, 0f, list[i].transform.position.Z, 1f), viewProjection);
                float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
                at = new Vector2((clip.X / w + 1f) * 0.5f * Screen.width, (1f - (clip.Y / w + 1f) * 0.5f) * Screen.height);
                // Numbers off the screen are switched off rather than laid out every frame.
                show = at.Y > -50f && at.Y < Screen.height + 50f;
            }
            if (label.gameObject.activeSelf != show) label.gameObject.SetActive(show);
            if (!show) continue;
            _labelRects[i].anchoredPosition = at;
            var pg = list[i].GetComponent<PlatformGenerate>();
            var c = pg == null ? StillColor : pg.isPlatformChangeColor ? ChangeColorColor : pg.isMovement ? SlidingColor : StillColor;
            if (label.color != c) label.color = c;
        }
    }

    private void NewLabel(int index)
    {
        var go = new GameObject("Number" + index, labelLayer ?? transform);
        var rt = RectTransform.Of(go);
        // Anchored at the top left of the canvas, pivot at the right middle: the number ends at the point.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(1f, 0.5f);
        rt.sizeDelta = new Vector2(140f, 44f);
        var t = go.AddComponent<Text>();
        t.text = index.ToString(CultureInfo.InvariantCulture);
        t.fontSize = 30f;
        t.bold = true;
        t.color = StillColor;
        t.outline = true;
        t.alignment = TextAlignment.MiddleRight;
        _labels.Add(t);
        _labelRects.Add(rt);
    }

    private void RebuildBeatLines(MapGenerateManager mgr)
    {
        _linesFor = mgr.timeData;
        _linesSpeed = mgr.GameSpeed;
        for (int i = 0; i < _beatLines.Count; i++) Destroy(_beatLines[i]);
        _beatLines.Clear();
        // From the beat string itself: a song opened from its saved map has no laid-out times.
        MapGenerateManager.ParseBeatString(mgr.timeData, _beatTimes, _beatGaps);
        _beatMaterial ??= new Material(new Color(0.3f, 0.36f, 0.62f)) { unlit = true };
        for (int i = 0; i < _beatTimes.Count; i++)
        {
            var line = new GameObject("Beat" + i);
            line.transform.position = new Vector3(0f, -1.2f, _beatTimes[i] * mgr.GameSpeed);
            line.transform.localScale = new Vector3(7.4f, 0.02f, 0.1f);
            var r = line.AddComponent<MeshRenderer>();
            r.kind = MeshKind.Box;
            r.material = _beatMaterial;
            _beatLines.Add(line);
        }
    }

    private void UpdateStatus(MapGenerateManager mgr)
    {
        if (status == null) return;
        int platforms = mgr.listPlatform.Count, stars = mgr.listStar.Count, selected = mgr.listSelected.Count;
        if (platforms == _shownPlatforms && stars == _shownStars && selected == _shownSelected
            && mgr.isEditPlatform == _shownEdit && mgr.GameSpeed == _shownSpeed && mgr.difficulty == _shownDifficulty) return;
        _shownPlatforms = platforms;
        _shownStars = stars;
        _shownSelected = selected;
        _shownEdit = mgr.isEditPlatform;
        _shownSpeed = mgr.GameSpeed;
        _shownDifficulty = mgr.difficulty;
        var s = string.Create(CultureInfo.InvariantCulture,
            $"{platforms} platforms · {stars} stars · speed {mgr.GameSpeed:0.#} · difficulty {mgr.difficulty}");
        if (selected > 0) s += string.Create(CultureInfo.InvariantCulture, $" · {selected} selected");
        if (mgr.isEditPlatform) s += " · EDIT MODE";
        status.text = s;
    }
}
