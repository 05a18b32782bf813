using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The song list's row: a card (pressing it previews) with the song's disc, its name, its facts
/// (length, tempo, level), the star rank and best score of a free song (the best score opens the
/// song's best runs) or the lock and video caption of a locked one, the heart and the play button,
/// whose first child is the "now previewing" badge.
/// </summary>
public static class SongRowTemplate
{
    public const float Width = 1000f;
    public const float Height = 240f;

    public static ObjectTemplate Create() => new("ItemSong", "Untagged", Build);

    private static void Build(GameObject go)
    {
        RectTransform.Of(go).Place(TopCenter, Vector2.Zero, V(Width, Height));
        var item = go.AddComponent<ItemSong>();

        var bg = Fill(go.transform, "BgSong");
        AddImage(bg, Color.white, 44f, Look.SpriteOf(Look.CardChosen));
        item.btnBgSong = PressButton(bg);
        // The keys' focus goes to the controls on the card (its disc previews as the card does), not round the whole card.
        item.btnBgSong.navigable = false;
        var card = bg.transform;

        // The disc: spins while its song previews (the label's shine shows the turn).
        var disc = Disc(card, "Disc", new Vector2(0f, 0.5f), V(32 + 95, 0), 190f, Look.DiscFreeRound);
        item.btnPlayMusic = PressButton(disc);
        disc.AddComponent<AutoRound>().speed = 120f;
        // While the preview's sound is being made: a turning arc over the disc.
        var busy = Centered(disc.transform, "Busy", Center, Vector2.Zero, V(110, 110));
        var arc = AddImage(busy, Accent2, 55f);
        arc.type = ImageType.Filled;
        arc.fillMethod = FillMethod.Radial360;
        arc.fillAmount = 0.3f;
        arc.raycastTarget = false;
        var turn = busy.AddComponent<AutoRound>();
        turn.speed = 360f;
        turn.isRound = true;
        busy.SetActive(false);
        item.busyMark = busy;

        item.txtName = Label(card, "Name", "", TopLeft, V(252, 16), V(470, 70), 40, Ink, TextAlignment.MiddleLeft, bold: true);
        item.txtName.ellipsize = true;
        item.txtFacts = Label(card, "Facts", "", TopLeft, V(252, 86), V(470, 44), 26, Dim, TextAlignment.MiddleLeft, bold: true);

        // Free songs: three star slots (the earned ones lit) and the best score.
        var group = Rect(card, "GroupStar", TopLeft, V(252, 140), V(450, 70));
        var empty = Rect(group.transform, "Empty", TopLeft, Vector2.Zero, V(180, 70));
        var lit = Rect(group.transform, "Stars", TopLeft, Vector2.Zero, V(180, 70));
        for (int i = 0; i < 3; i++)
        {
            Label(empty.transform, "Slot" + i, "★", TopLeft, V(i * 58, 0), V(58, 70), 52, new Color(1f, 1f, 1f, 0.16f));
            Label(lit.transform, "Star" + i, "★", TopLeft, V(i * 58, 0), V(58, 70), 52, Gold).gameObject.SetActive(false);
        }
        item.txtScore = Label(group.transform, "Score", "0", TopLeft, V(270, 0), V(180, 70), 40, Ink, TextAlignment.MiddleLeft, bold: true);
        Label(group.transform, "Caption", "BEST", TopLeft, V(192, 0), V(80, 70), 26, Dim, TextAlignment.MiddleLeft, bold: true);
        // Over the best score: the way to the song's best runs.
        var runs = Rect(group.transform, "BtnRuns", TopLeft, V(180, 6), V(280, 58));
        AddImage(runs, new Color(1f, 1f, 1f, 0.07f), 29f);
        item.btnRuns = PressButton(runs);
        Label(runs.transform, "More", "›", new Vector2(1f, 0.5f), V(-10, 0), V(40, 58), 44, Dim, bold: true).raycastTarget = false;
        item.groupStar = group;

        // Locked songs: a padlock and the invitation to watch a video.
        var video = Rect(card, "ViewVideo", TopLeft, V(252, 140), V(460, 70));
        Padlock(video.transform);
        Label(video.transform, "Caption", "Watch a video to unlock", TopLeft, V(60, 0), V(400, 70), 30, Gold, TextAlignment.MiddleLeft, bold: true);
        video.SetActive(false);
        item.txtViewVideo = video;

        var like = Centered(card, "Like", TopLeft, V(762, Height / 2f), V(96, 96));
        AddImage(like, Color.white, 48f, Look.SpriteOf(Look.HeartNoLikeRound));
        item.btnLike = PressButton(like);
        Label(like.transform, "Heart", "♥", Center, V(0, 2), V(96, 96), 54, new Color(1f, 1f, 1f, 0.94f));

        var play = Centered(card, "PlayGame", TopLeft, V(896, Height / 2f), V(150, 150));
        AddImage(play, Color.white, 75f, Look.SpriteOf(Look.ButtonPlayRound));
        item.btnPlayGame = PressButton(play);
        var mark = Centered(play.transform, "Mark", Center, V(56, -56), V(54, 54));
        AddImage(mark, Accent2, 27f);
        Label(mark.transform, "Note", "♪", Center, V(0, 0), V(54, 54), 36, new Color(0.02f, 0.1f, 0.15f), bold: true);
        mark.SetActive(false);
        Label(play.transform, "Icon", "▶", Center, V(6, 0), V(150, 150), 64, Ink, outline: true);
    }

    /// <summary>A button with the press feedback every button of the game has.</summary>
    public static Button PressButton(GameObject go)
    {
        var b = go.AddComponent<Button>();
        go.AddComponent<BtnClickPlaySound>();
        return b;
    }

    /// <summary>A rectangle whose pivot is its centre, <paramref name="center"/> away from the anchor: it scales and turns about its middle.</summary>
    public static GameObject Centered(Transform parent, string name, Vector2 anchor, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = RectTransform.Of(go);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = Center;
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return go;
    }

    /// <summary>
    /// A record: the round base picture (the part that changes with the song's lock), grooves,
    /// the label with a shine that shows the turn, and the hole.
    /// </summary>
    public static GameObject Disc(Transform parent, string name, Vector2 anchor, Vector2 center, float diameter, Texture face)
    {
        var disc = Centered(parent, name, anchor, center, V(diameter, diameter));
        AddImage(disc, Color.white, diameter / 2f, Look.SpriteOf(face));
        var t = disc.transform;
        for (int i = 0; i < 3; i++)
        {
            float d = diameter * (0.86f - 0.12f * i);
            var groove = i % 2 == 0 ? new Color(1f, 1f, 1f, 0.06f) : new Color(0f, 0f, 0f, 0.18f);
            AddImage(Centered(t, "Groove" + i, Center, Vector2.Zero, V(d, d)), groove, d / 2f).raycastTarget = false;
        }
        float l = diameter * 0.42f;
        var label = Centered(t, "Label", Center, Vector2.Zero, V(l, l));
        AddImage(label, Accent, l / 2f).raycastTarget = false;
        float s = l * 0.2f;
        AddImage(Centered(label.transform, "Shine", Center, V(0, -l * 0.3f), V(s, s)), new Color(1f, 0.93f, 0.6f), s / 2f).raycastTarget = false;
        float h = diameter * 0.1f;
        AddImage(Centered(t, "Hole", Center, Vector2.Zero, V(h, h)), new Color(0.04f, 0.04f, 0.09f), h / 2f).raycastTarget = false;
        return disc;
    }

    private static void Padlock(Transform parent)
    {
        var hole = new Color(0.3f, 0.12f, 0.27f);
        var metal = Gold;
        var shackle = Image(parent, "Shackle", TopLeft, V(8, 8), V(30, 36), metal, 15);
        shackle.raycastTarget = false;
        Image(parent, "ShackleHole", TopLeft, V(15, 15), V(16, 26), hole, 8).raycastTarget = false;
        Image(parent, "Body", TopLeft, V(2, 30), V(42, 32), metal, 7).raycastTarget = false;
        Image(parent, "Keyhole", TopLeft, V(20, 38), V(6, 14), new Color(0.25f, 0.15f, 0.05f), 3).raycastTarget = false;
    }
}
