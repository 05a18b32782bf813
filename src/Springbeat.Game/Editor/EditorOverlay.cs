using System.Globalization;
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Editor;

/// <summary>
/// What the author reads on the track: each platform's number beside it, a line across the track at
/// every beat of the song, and the help key (H).
/// </summary>
public sealed class EditorOverlay : Behaviour
{
    private readonly List<Text> _labels = new();
    private readonly List<GameObject> _beatLines = new();
    private string? _linesFor;
    private float _linesSpeed;
    private RectTransform? _root;

    protected override void Start() => _root = gameObject.GetComponent<RectTransform>();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.H)) CanvasGenerateManager.Instance?.ToggleHelp();
        var mgr = MapGenerateManager.Instance;
        var cam = Camera.main;
        if (mgr == null || cam == null) return;
        if (!ReferenceEquals(_linesFor, mgr.timeData) || _linesSpeed != mgr.GameSpeed) RebuildBeatLines(mgr);

        var list = mgr.listPlatform;
        while (_labels.Count < list.Count) _labels.Add(NewLabel(_labels.Count));
        for (int i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            bool show = i < list.Count && list[i].IsAlive;
            if (label.gameObject.activeSelf != show) label.gameObject.SetActive(show);
            if (!show) continue;
            var p = cam.WorldToScreenPoint(list[i].transform.position + new Vector3(-3.4f, 0f, 0f));
            label.transform.localPosition = new Vector3(p.X, p.Y, 0f);
        }
    }

    private Text NewLabel(int index)
    {
        var go = new GameObject("Number" + index, transform);
        var rt = RectTransform.Of(go);
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(120f, 50f));
        var t = go.AddComponent<Text>();
        t.text = index.ToString(CultureInfo.InvariantCulture);
        t.fontSize = 30f;
        t.color = new Color(0.75f, 0.8f, 1f);
        t.alignment = TextAlignment.MiddleRight;
        return t;
    }

    private void RebuildBeatLines(MapGenerateManager mgr)
    {
        _linesFor = mgr.timeData;
        _linesSpeed = mgr.GameSpeed;
        for (int i = 0; i < _beatLines.Count; i++) Destroy(_beatLines[i]);
        _beatLines.Clear();
        for (int i = 0; i < mgr.listTime.Count; i++)
        {
            var line = new GameObject("Beat" + i);
            line.transform.position = new Vector3(0f, -0.9f, mgr.listTime[i] * mgr.GameSpeed);
            line.transform.localScale = new Vector3(6.6f, 0.02f, 0.06f);
            var r = line.AddComponent<MeshRenderer>();
            r.kind = MeshKind.Box;
            r.material = new Material(new Color(0.35f, 0.4f, 0.7f)) { unlit = true };
            _beatLines.Add(line);
        }
    }
}
