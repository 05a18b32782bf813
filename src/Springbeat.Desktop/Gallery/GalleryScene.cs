/*
 * Builds the whole gallery in one pass: Build sets up the lit, fogged world and its camera first,
 * then the canvas with its widgets. World objects are placed by PlatformPosition or fixed
 * coordinates, and what moves is left to small behaviours (Bobber, Spinner, Orbiter, BurstLoop)
 * that run on their own afterwards. The interface is a tree of objects made by the Box and Label
 * helpers, to which each widget method adds its component and wiring. No references are kept here,
 * so later lookups go by the public object names.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Gallery;

/// <summary>
/// A scene that shows what the renderer and the interface can draw: every mesh kind turning in a
/// row, a track of 300 trampolines (cylinders) and 50 floating orbs (spheres) fading into the fog,
/// a hopping ball with a trail, sparks, a translucent pane, and a panel of widgets: text in three
/// sizes, a button, a toggle, a slider, a scroll list of 20 rows, a radial fill at 40 % and two
/// pictures with round corners.
/// The screenshot test finds its parts by the object names below.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public const string TitleName = "Gallery Title";
    public const string ButtonName = "Gallery Button";
    public const string ListName = "Gallery List";
    public const string RadialName = "Gallery Radial";
    public const string ToggleName = "Gallery Toggle";
    public const string SliderName = "Gallery Slider";
    public const string PictureDiscName = "Gallery Picture Disc";
    public const string PictureCardName = "Gallery Picture Card";

    /// <summary>
    /// Lanes times Rows gives the 300 platforms. PlatformPosition's default lane of 1 is the middle
    /// one only while Lanes is 3.
    /// </summary>
    public const int Lanes = 3;
    public const int Rows = 100;
    public const int Orbs = 50;
    public const float RowSpacing = 2.4f;
    /// <summary>
    /// PlatformPosition centres the lanes on x = 0: with three lanes, lane 0 stands at (0 - 1) *
    /// 2.2 = -2.2, lane 1 at 0 and lane 2 at 2.2.
    /// </summary>
    public const float LaneSpacing = 2.2f;
    public const float TrackStartZ = 6f;
    public const float FogStart = 18f;
    public const float FogEnd = 120f;

    public static readonly Vector3 CameraPosition = new(0f, 4.6f, -7.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 14f);

    /// <summary>Where the middle lane's platform of a row stands.</summary>
    public static Vector3 PlatformPosition(int row, int lane = 1) =>
        new((lane - (Lanes - 1) / 2f) * LaneSpacing, 0f, TrackStartZ + row * RowSpacing);

    public static void Build(SceneContext context)
    {
        _ = context;
        BuildWorld();
        BuildInterface();
    }

    // ------------------------------------------------------------------ 3D

    private static void BuildWorld()
    {
        // These settings are reached through the type and not through a scene object, so each is
        // assigned outright instead of relying on whatever value it held before.
        RenderSettings.lightDirection = new Vector3(-0.45f, -1f, 0.55f);
        RenderSettings.lightColor = new Color(1f, 0.95f, 0.88f);
        RenderSettings.ambientLight = new Color(0.36f, 0.40f, 0.56f);
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = FogStart;
        RenderSettings.fogEndDistance = FogEnd;
        RenderSettings.fogColor = null;

        var camObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camObj.transform.position = CameraPosition;
        // LookAt turns the camera from where it stands, so the position has to be set first.
        camObj.transform.LookAt(CameraTarget);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 58f;
        cam.nearClipPlane = 0.3f;
        // The last row stands at z = 6 + 99 * 2.4 = 243.6, about 251 ahead of the camera at z =
        // -7.5. That is past FogEnd (120) but well inside this plane, so the track dissolves in
        // fog instead of being cut off.
        cam.farClipPlane = 400f;
        cam.backgroundColor = GalleryPalette.Sky;

        // The parent stays at the origin, unturned and unscaled, so a platform's local position is
        // also its world position. The sparks use PlatformPosition as a world position and would
        // part from their platform if this object moved.
        var track = new GameObject("Track");
        // One near-white texture is made before the loops and shared by the platforms; the
        // material colour gives each its hue.
        var rings = Texture.Rings(3, Color.white, new Color(0.82f, 0.84f, 0.9f), softness: 0.12f);
        for (int row = 0; row < Rows; row++)
        {
            for (int lane = 0; lane < Lanes; lane++)
            {
                var p = new GameObject($"Platform {row}-{lane}", track.transform);
                p.transform.localPosition = PlatformPosition(row, lane);
                p.transform.localScale = new Vector3(1.7f, 0.28f, 1.7f);
                var r = p.AddComponent<MeshRenderer>();
                r.kind = MeshKind.Cylinder;
                // Stepping two colours per lane and one per row keeps neighbours different: row 0
                // takes indices 0, 2 and 4 (Coral, Mint, Lilac), and row 1 takes 1, 3 and 0
                // (Amber, Azure, Coral).
                r.material.color = GalleryPalette.Platforms[(row + lane * 2) % GalleryPalette.Platforms.Length];
                r.material.texture = rings;
            }
        }

        var glow = Texture.RadialGradient(Color.white, new Color(1f, 0.85f, 0.55f));
        for (int i = 0; i < Orbs; i++)
        {
            // Orbs take every second row from row 2 while cycling through the lanes: orb 4 hovers
            // over row 10, lane 1. The 1.6 added below lifts it clear of the platform.
            int row = 2 + i * 2;
            int lane = i % Lanes;
            var o = new GameObject($"Orb {i}", track.transform);
            o.transform.localPosition = PlatformPosition(row, lane) + new Vector3(0f, 1.6f, 0f);
            o.transform.localScale = new Vector3(0.55f);
            var r = o.AddComponent<MeshRenderer>();
            r.kind = MeshKind.Sphere;
            r.material.color = GalleryPalette.Gold;
            r.material.texture = glow;
            r.material.emission = new Color(0.35f, 0.25f, 0.05f);
            // Bobber reads its home from localPosition in Start, so the orb is placed before it
            // runs. The phase step of 0.7 keeps successive orbs out of step, and a height of 0.2
            // moves each between y 1.4 and 1.8.
            var bob = o.AddComponent<Bobber>();
            bob.Phase = i * 0.7f;
            bob.Height = 0.2f;
        }

        // Ground under the track: a long checkered strip that fades into the fog.
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.6f, 110f);
        // The quarter turn about x lays the upright quad flat, so the scale's 9 runs across the
        // track and its 260 along it.
        ground.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        ground.transform.localScale = new Vector3(9f, 260f, 1f);
        var g = ground.AddComponent<MeshRenderer>();
        g.kind = MeshKind.Quad;
        g.material.color = Color.FromHex("#2A3566");
        g.material.texture = Texture.Checker(2, Color.white, new Color(0.86f, 0.88f, 0.95f), size: 32);

        BuildShowcase();
    }

    /// <summary>
    /// Adds the showpieces around the track: the six mesh kinds, the trailing ball, the sparks and
    /// the glass pane.
    /// </summary>
    private static void BuildShowcase()
    {
        // The kinds, textures and colours are parallel arrays read with the same index, and the
        // loop runs to kinds.Length. A new kind needs an entry in all three, or the indexing
        // throws; null stands for no texture, as with the star.
        var kinds = new[] { MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Box, MeshKind.Disc, MeshKind.Star, MeshKind.Quad };
        var textures = new Texture?[]
        {
            Texture.Noise(5, 6, Color.white, new Color(0.75f, 0.8f, 0.95f)),
            Texture.Stripes(6, Color.white, new Color(0.8f, 0.82f, 0.9f), angleDegrees: 90f),
            Texture.Checker(4, Color.white, new Color(0.78f, 0.8f, 0.88f)),
            Texture.Rings(4, Color.white, new Color(0.75f, 0.78f, 0.9f)),
            null,
            Texture.LinearGradient(Color.white, new Color(0.6f, 0.65f, 0.9f)),
        };
        var colors = new[] { GalleryPalette.Azure, GalleryPalette.Mint, GalleryPalette.Lilac, GalleryPalette.Amber, GalleryPalette.Gold, GalleryPalette.Coral };
        var showcase = new GameObject("Showcase");
        for (int i = 0; i < kinds.Length; i++)
        {
            var o = new GameObject($"Shape {kinds[i]}", showcase.transform);
            // Two rows of three, the back row higher.
            int rowIndex = i / 3;
            // Columns 0, 1 and 2 become x = -1.85, 0 and 1.85. The back row is farther from the
            // camera, so it is spread by a further 1.1 to about 2.04 either side, and its shapes
            // are scaled up too.
            float x = (i % 3 - 1) * 1.85f;
            // The back row floats above the horizon, so the track can be seen fading into the fog.
            o.transform.localPosition = rowIndex == 0 ? new Vector3(x * 1.1f, 5.0f, 8.5f) : new Vector3(x, 1.9f, 3.2f);
            o.transform.localScale = new Vector3(rowIndex == 0 ? 1.25f : 1.05f);
            o.transform.localEulerAngles = new Vector3(kinds[i] == MeshKind.Disc ? -35f : 15f, 20f * i, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.kind = kinds[i];
            r.material.color = colors[i];
            r.material.texture = textures[i];
            if (kinds[i] == MeshKind.Star) r.material.emission = new Color(0.25f, 0.18f, 0.02f);
            var spin = o.AddComponent<Spinner>();
            // Each shape turns at its own speed, from 35 degrees per second for the sphere to 65
            // for the quad, on top of a starting yaw 20 degrees beyond the one before.
            spin.DegreesPerSecond = new Vector3(0f, 35f + i * 6f, 0f);
        }

        // A hopping ball with a trail, and sparks bursting over the track.
        var ball = new GameObject("Trail Ball");
        ball.transform.localScale = new Vector3(0.45f);
        var br = ball.AddComponent<MeshRenderer>();
        br.kind = MeshKind.Sphere;
        br.material.color = GalleryPalette.Cream;
        br.material.emission = new Color(0.15f, 0.12f, 0.1f);
        // Orbiter writes the world position on each update, so the ball gets no position here.
        // With Radius 3.4 it sweeps x by 3.4 and z by 3.4 * 0.6 = 2.04 about the centre, and its
        // default HopHeight carries it from y 6.2 up to 7.0.
        var orbit = ball.AddComponent<Orbiter>();
        orbit.Centre = new Vector3(0f, 6.2f, 15f);
        orbit.Radius = 3.4f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.width = 0.42f;
        trail.color = GalleryPalette.Cream.WithAlpha(0.85f);

        var sparks = new GameObject("Sparks");
        // Row 3, lane 2 is (2.2, 0, 13.2), so the sparks start 0.4 above that platform's centre.
        sparks.transform.position = PlatformPosition(3, 2) + new Vector3(0f, 0.4f, 0f);
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.count = 40;
        burst.colors = new[] { GalleryPalette.Gold, GalleryPalette.Coral, GalleryPalette.Cream };
        burst.spreadAngle = 35f;
        burst.speedMin = 3f;
        burst.speedMax = 6f;
        burst.lifetimeMin = 0.6f;
        // The longest life is below BurstLoop's default Interval of 1.2, so one burst has faded
        // before the next begins.
        burst.lifetimeMax = 1.0f;
        burst.sizeMin = 0.12f;
        burst.sizeMax = 0.26f;
        // BurstLoop looks for the ParticleBurst on its own object, so both must sit on this one.
        sparks.AddComponent<BurstLoop>();

        // A translucent pane: drawn after the opaque shapes, blended over them.
        var pane = new GameObject("Glass Pane");
        pane.transform.position = new Vector3(3.0f, 3.4f, 13f);
        pane.transform.localScale = new Vector3(2.4f, 2.4f, 1f);
        pane.transform.eulerAngles = new Vector3(0f, 25f, 0f);
        var pr = pane.AddComponent<MeshRenderer>();
        pr.kind = MeshKind.Quad;
        pr.material.color = GalleryPalette.Azure.WithAlpha(0.45f);
        pr.material.texture = Texture.Glow(Color.white, 0.8f, 128);
        pr.material.transparent = true;
        pr.material.unlit = true;
    }

    // ------------------------------------------------------------------ interface

    private static void BuildInterface()
    {
        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;

        // Text in three sizes.
        Label(root, TitleName, "Springbeat", 124f, bold: true, new Vector2(0f, 70f), new Vector2(1000f, 150f), GalleryPalette.Cream, outline: true);
        Label(root, "Gallery Subtitle", "Widget gallery", 60f, bold: false, new Vector2(0f, 220f), new Vector2(1000f, 80f), GalleryPalette.Amber, outline: true);
        Label(root, "Gallery Caption", "Every mesh kind, lit and fogged, with the interface on top", 34f, bold: false, new Vector2(0f, 305f), new Vector2(960f, 50f), GalleryPalette.Cream.WithAlpha(0.85f), outline: true);

        // Panel behind the widgets.
        var panel = Box(root, "Gallery Panel", UiAnchor.BottomCenter, new Vector2(0f, -24f), new Vector2(1032f, 700f), GalleryPalette.Panel, 40f);

        BuildList(panel.transform);
        BuildButton(panel.transform);
        BuildToggle(panel.transform);
        BuildSlider(panel.transform);
        BuildRadial(panel.transform);
        BuildPictures(panel.transform);
    }

    /// <summary>
    /// Builds the scroll list as a fixed frame holding one tall content object; ScrollContent is
    /// given the content's rectangle, and the rows are children of the content so that they move
    /// with it.
    /// </summary>
    private static void BuildList(Transform panel)
    {
        // A height of 644 with 28 above and below fills the panel's 700.
        var list = Box(panel, ListName, UiAnchor.TopLeft, new Vector2(28f, 28f), new Vector2(480f, 644f), GalleryPalette.Ink.WithAlpha(0.8f), 28f);
        var scroll = list.AddComponent<ScrollContent>();
        var content = new GameObject("Content", list.transform);
        var crt = RectTransform.Of(content);
        const float rowHeight = 92f;
        // The anchors span the full width but share one y, so a sizeDelta x of 0 means as wide as
        // the frame, while the height comes from sizeDelta alone.
        crt.anchorMin = new Vector2(0f, 0f);
        crt.anchorMax = new Vector2(1f, 0f);
        crt.pivot = new Vector2(0.5f, 0f);
        // 20 rows of 92 make 1840, against a frame of 644, so there are 1196 units to scroll. The
        // loop below repeats the 20, and the two must change together.
        crt.sizeDelta = new Vector2(0f, rowHeight * 20f);
        crt.anchoredPosition = Vector2.Zero;
        scroll.content = crt;
        for (int i = 0; i < 20; i++)
        {
            // Each row is 80 high in a step of 92, which leaves a gap of 12. The last starts at 10
            // + 19 * 92 = 1758 and ends at 1838, just inside the content.
            var row = Box(content.transform, $"Row {i + 1}", UiAnchor.TopLeft, new Vector2(12f, 10f + i * rowHeight), new Vector2(456f, rowHeight - 12f),
                i % 2 == 0 ? GalleryPalette.RowA : GalleryPalette.RowB, 18f);
            var dot = Box(row.transform, "Dot", UiAnchor.MiddleLeft, new Vector2(22f, 0f), new Vector2(34f, 34f),
                GalleryPalette.Platforms[i % GalleryPalette.Platforms.Length], 17f);
            _ = dot;
            // The dot ends at 22 + 34 = 56, so the text begins 18 after it. Label centres its
            // text, hence the alignment set afterwards, which keeps the titles flush left.
            var t = Label(row.transform, "Label", $"Song {i + 1:00}", 38f, bold: false, new Vector2(74f, 0f), new Vector2(360f, 60f), GalleryPalette.Cream, outline: false, anchor: UiAnchor.MiddleLeft);
            t.alignment = TextAlignment.MiddleLeft;
        }
    }

    private static void BuildButton(Transform panel)
    {
        var button = Box(panel, ButtonName, UiAnchor.TopRight, new Vector2(-28f, 28f), new Vector2(476f, 150f), GalleryPalette.Button, 40f);
        button.AddComponent<Button>();
        // The label's box is as large as the button, so the centred text sits in the middle of the
        // face.
        Label(button.transform, "Label", "PLAY", 72f, bold: true, Vector2.Zero, new Vector2(476f, 150f), Color.white, outline: false, anchor: UiAnchor.Center);
    }

    private static void BuildToggle(Transform panel)
    {
        // The offset follows from the button above: 28 + 150 + a gap of 28 = 206.
        var toggleObj = Box(panel, ToggleName, UiAnchor.TopRight, new Vector2(-28f, 206f), new Vector2(476f, 96f), GalleryPalette.Ink.WithAlpha(0.8f), 24f);
        var toggle = toggleObj.AddComponent<Toggle>();
        var box = Box(toggleObj.transform, "Box", UiAnchor.MiddleLeft, new Vector2(18f, 0f), new Vector2(64f, 64f), GalleryPalette.Cream.WithAlpha(0.2f), 14f);
        var check = Box(box.transform, "Checkmark", UiAnchor.Center, Vector2.Zero, new Vector2(40f, 40f), GalleryPalette.Mint, 9f);
        // The toggle is given its checkmark image before isOn is set, so the graphic is already
        // wired when the state changes.
        toggle.graphic = check.GetComponent<Image>();
        toggle.isOn = true;
        Label(toggleObj.transform, "Label", "Sound effects", 40f, bold: false, new Vector2(104f, 0f), new Vector2(360f, 60f), GalleryPalette.Cream, outline: false, anchor: UiAnchor.MiddleLeft)
            .alignment = TextAlignment.MiddleLeft;
    }

    private static void BuildSlider(Transform panel)
    {
        Label(panel, "Slider Label", "Volume", 36f, bold: false, new Vector2(-292f, 330f), new Vector2(200f, 50f), GalleryPalette.Cream.WithAlpha(0.85f), outline: false, anchor: UiAnchor.TopRight)
            .alignment = TextAlignment.MiddleLeft;
        // The track is inset 60 from the right where the column is inset 28, and is 412 wide
        // against 476. That leaves 32 at either end, room for half of the 60-wide handle.
        var track = Box(panel, SliderName, UiAnchor.TopRight, new Vector2(-60f, 402f), new Vector2(412f, 26f), GalleryPalette.Cream.WithAlpha(0.18f), 13f);
        var slider = track.AddComponent<Slider>();
        var fill = Box(track.transform, "Fill", UiAnchor.MiddleLeft, Vector2.Zero, new Vector2(0f, 26f), GalleryPalette.Azure, 13f);
        var handle = Box(track.transform, "Handle", UiAnchor.MiddleLeft, Vector2.Zero, new Vector2(60f, 60f), GalleryPalette.Cream, 30f);
        // Fill starts with no width and the handle at the left end; both rectangles and the range
        // are handed over before the value, so the slider is complete when 0.65 arrives.
        slider.fillRect = RectTransform.Of(fill);
        slider.handleRect = RectTransform.Of(handle);
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0.65f;
    }

    /// <summary>
    /// Makes a ring from discs stacked in order of creation: a faint full disc, the filled one,
    /// then a dark disc that covers the middle. The band left showing is (180 - 128) / 2 = 26 wide.
    /// Creating the hole earlier would put it beneath the fill.
    /// </summary>
    private static void BuildRadial(Transform panel)
    {
        var holder = new GameObject("Radial Holder", panel);
        RectTransform.Of(holder).Place(UiAnchor.TopRight, new Vector2(-176f, 462f), new Vector2(180f, 180f));
        Box(holder.transform, "Ring Back", UiAnchor.Center, Vector2.Zero, new Vector2(180f, 180f), GalleryPalette.Cream.WithAlpha(0.14f), 90f);
        var fillObj = Box(holder.transform, RadialName, UiAnchor.Center, Vector2.Zero, new Vector2(180f, 180f), GalleryPalette.Mint, 90f);
        var img = fillObj.GetComponent<Image>()!;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillClockwise = true;
        // 0.4 of a full turn is a sweep of 144 degrees. The "40%" label below is fixed text, so it
        // has to be changed along with this.
        img.fillAmount = 0.4f;
        Box(holder.transform, "Ring Hole", UiAnchor.Center, Vector2.Zero, new Vector2(128f, 128f), GalleryPalette.Ink, 64f);
        Label(holder.transform, "Percent", "40%", 44f, bold: true, Vector2.Zero, new Vector2(128f, 60f), GalleryPalette.Cream, outline: false, anchor: UiAnchor.Center);
    }

    /// <summary>Pictures with round corners: a disc (the radius half its size) and a card.</summary>
    private static void BuildPictures(Transform panel)
    {
        // The image colour is white so that the picture's own colours are not tinted. Disc, ring
        // and card share the panel's last strip, with gaps of 12 and 16 between them.
        var disc = Box(panel, PictureDiscName, UiAnchor.TopRight, new Vector2(-368f, 472f), new Vector2(140f, 140f), Color.white, 70f);
        disc.GetComponent<Image>()!.sprite = SpriteOf(Texture.LinearGradient(GalleryPalette.Amber, GalleryPalette.Coral, vertical: true, size: 64));
        var card = Box(panel, PictureCardName, UiAnchor.TopRight, new Vector2(-28f, 462f), new Vector2(132f, 180f), Color.white, 36f);
        card.GetComponent<Image>()!.sprite = SpriteOf(Texture.Checker(4, GalleryPalette.Azure, GalleryPalette.Lilac, size: 64));
    }

    /// <summary>
    /// Hands over the texture's key and pixel size, not the texture itself; the key also serves as
    /// the last argument.
    /// </summary>
    private static Sprite SpriteOf(Texture t) => new(t.Key, new Vector2(t.width, t.height), t.Key);

    // ------------------------------------------------------------------ helpers

    private static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var o = new GameObject(name, parent);
        RectTransform.Of(o).Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return o;
    }

    /// <summary>
    /// Makes a placed text and returns the component, so callers can change what is fixed here,
    /// such as the centred alignment. The anchor is nullable because UiAnchor.TopCenter is not used
    /// as a compile-time default; null selects it in the body.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, bool bold, Vector2 position, Vector2 box, Color color,
        bool outline, Vector2? anchor = null)
    {
        var o = new GameObject(name, parent);
        RectTransform.Of(o).Place(anchor ?? UiAnchor.TopCenter, position, box);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.color = color;
        t.outline = outline;
        t.outlineColor = new Color(0.05f, 0.06f, 0.15f, 0.7f);
        t.alignment = TextAlignment.MiddleCenter;
        return t;
    }
}
