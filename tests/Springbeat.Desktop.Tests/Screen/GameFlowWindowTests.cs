using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;
using Color = Springbeat.Engine.Color;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// The whole game in its window, played with real X pointer events as a player would: the first
/// start goes from the loading screen into a run; a tap on the start panel starts it; unsteered,
/// the ball falls at the first platform off the centre line; "No thanks" on the continue offer;
/// SHARE on the result (no interstitial comes at a first start's result); HOME; the song list and
/// a locked song's rewarded video, closed with its CLOSE button once it may be; then the window's
/// close button. The game runs with its waits halved (--timer-scale),
/// each step waits for the game's own log line, and the test checks the order in which things
/// happened, never how long they took; pictures (Print Screen) taken on the way show what was on screen.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class GameFlowWindowTests
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private const float TimerScale = 0.5f;

    [SkippableFact]
    public void A_first_start_played_with_the_pointer_reaches_the_song_list_and_the_window_closes()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        Skip.IfNot(Xdo.Available(), Xdo.Missing);
        var (dw, dh) = Xdo.DisplaySize();
        Skip.If(dw < WindowWidth || dh < WindowHeight, $"the display ({dw} × {dh}) is smaller than the {WindowWidth} × {WindowHeight} window");

        var widgets = WidgetCentres();
        var box = new Letterbox(WindowWidth, WindowHeight);
        using var dir = new TempFolder();
        var log = new GameLog(Path.Combine(dir.Path, "springbeat.log"));
        var program = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "springbeat.dll"), "--data-dir", dir.Path, "--seed", "5",
                "--windowed", $"{WindowWidth}x{WindowHeight}", "--timer-scale", TimerScale.ToString(CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        try
        {
            string window = Xdo.WaitForWindow(program);
            Vector2 At(string widget) => box.CanvasToWindow(widgets[widget]);

            // First start: the loading screen hands over to a run, whose start panel comes up once the song is ready.
            int line = log.WaitFor("Scene loaded: Loading (0)", program: program);
            line = log.WaitFor("Scene loaded: Play (2)", line, program: program);
            WaitForPicture(window, log, program, picture => GoldShare(picture, widgets.Rect("Tap")) > 0.04f,
                "the start panel's \"TAP TO START\"");

            // Tap without steering: the ball keeps to the centre line and misses the first platform off it.
            // The fall may come while the pictures below are being taken: it is looked for from the first tap on.
            int tapped = log.Last;
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Xdo.Click(window, At("PanelStart"));
                Thread.Sleep(300);
                if (GoldShare(Picture(window, log, program), widgets.Rect("Tap")) < 0.01f) break;
            }
            line = log.WaitFor("Pre: ", tapped, timeoutMs: 40_000, program: program);
            Assert.Contains(" index: ", log.Lines[line]);

            // The continue offer opens after the fall and shows "No thanks" a moment later; it is pressed
            // until the game takes the press, which must come before the result (the offer ended by it).
            int noThanks = -1, over = -1;
            for (int attempt = 0; attempt < 150 && noThanks < 0 && over < 0; attempt++)
            {
                Xdo.Click(window, At("BtnNoThanks"));
                Thread.Sleep(150);
                noThanks = Find(log, "btnNoThanksClick", line);
                over = Find(log, "GameOver", line);
                if (program.HasExited) throw new InvalidOperationException("the program ended during the continue offer:\n" + log.Tail());
            }
            Assert.True(noThanks >= 0, "\"No thanks\" was never taken: the continue offer ran out by itself\n" + log.Tail());
            over = log.WaitFor("GameOver", noThanks, timeoutMs: 10_000, program: program);
            line = over;

            // SHARE: a picture of the result card in the screenshots folder, and the result on the clipboard.
            Xdo.Click(window, At("BtnShare"));
            int shared = log.WaitFor("Result picture saved: ", line, program: program);
            string picturePath = log.Lines[shared][(log.Lines[shared].IndexOf("saved: ", StringComparison.Ordinal) + "saved: ".Length)..].Trim();
            Assert.Equal(Path.Combine(dir.Path, "screenshots"), Path.GetDirectoryName(picturePath));
            var shot = new PngImage(picturePath);
            var cardArea = widgets.Rect("ResultCard");
            Assert.Equal(((int)MathF.Round(cardArea.width * box.Scale), (int)MathF.Round(cardArea.height * box.Scale)), (shot.Width, shot.Height));
            // The first result of a first start brings no interstitial: the pacing has not let one come yet.
            Assert.True(Find(log, "HandleAdOpened event received", over) < 0, "an interstitial came at the first result\n" + log.Tail());

            // HOME: the song list opens.
            Xdo.Click(window, At("BtnHome"));
            line = log.WaitFor("Scene loaded: Songs (1)", shared, timeoutMs: 10_000, program: program);
            Thread.Sleep(500);
            var list = Picture(window, log, program);
            // The list's top bar ends in its accent line: the play scene has none.
            var edge = list.Mean(new UiRect(100f, SongListScene.TopBarHeight - 5f, 880f, 4f), box.Scale);
            var expected = Blend(UiKit.Accent.WithAlpha(0.55f), new Color(0.08f, 0.07f, 0.19f));
            Assert.True(PngImage.Distance(edge, expected) < 0.12f, $"the song list's top bar edge is {edge}, expected about {expected}");

            // A locked song's play button brings the rewarded video; its CLOSE button comes once the reward is paid.
            Xdo.Click(window, At("LockedPlay"));
            int opened = log.WaitFor("HandleRewardedAdOpening event received", line, program: program);
            // A press where CLOSE will be, before it is there, leaves the video up. The picture taken after
            // it is saved in the frame that sees its key, no earlier than the frame that saw the press.
            Xdo.Click(window, At("BtnClose"));
            var video = Picture(window, log, program);
            int pictured = log.Last;
            Assert.True(GoldShare(video, widgets.Rect("Pitch")) > 0.01f, "the video's pitch line does not show");
            int closable = log.WaitFor("The advertisement's close button shows", opened, program: program);
            Assert.True(pictured < closable,
                "the early press was not early: the close button showed before the picture after the press\n" + log.Tail());
            int rewarded = log.WaitFor("HandleRewardedAdRewarded event received", opened, program: program);
            int reloaded = -1;
            for (int attempt = 0; attempt < 4 && reloaded < 0; attempt++)
            {
                Xdo.Click(window, At("BtnClose"));
                // Closed: the next video loads.
                try { reloaded = log.WaitFor("HandleRewardedAdLoaded event received", Math.Max(closable, rewarded), timeoutMs: 2_500, program: program); }
                catch (TimeoutException) when (attempt < 3) { }
            }

            // The window's close button ends the program normally.
            X11Close.Request(window);
            Assert.True(program.WaitForExit(15_000), "the program did not end after its window was closed");
            Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}: {stderr.Result}");
            var errors = log.Lines.Where(l => l.Contains(" Error ", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, "the log has errors:\n" + string.Join('\n', errors));
            _ = stdout.Result;
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The first line after <paramref name="after"/> that contains <paramref name="text"/>, or -1.</summary>
    private static int Find(GameLog log, string text, int after)
    {
        var lines = log.Lines;
        for (int i = after + 1; i < lines.Count; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Print Screen, then the picture it saved (the program logs where); pressed again if a slow frame missed it.</summary>
    private static PngImage Picture(string window, GameLog log, Process program)
    {
        int from = log.Last;
        int at = -1;
        for (int attempt = 0; at < 0; attempt++)
        {
            Xdo.Key(window, "Print");
            try { at = log.WaitFor("Screenshot saved: ", from, timeoutMs: 1_500, program: program); }
            catch (TimeoutException) when (attempt < 4) { }
        }
        string line = log.Lines[at];
        return new PngImage(line[(line.IndexOf("Screenshot saved: ", StringComparison.Ordinal) + "Screenshot saved: ".Length)..].Trim());
    }

    private static void WaitForPicture(string window, GameLog log, Process program, Func<PngImage, bool> shows, string what, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        while (!shows(Picture(window, log, program)))
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"{what} did not show in {timeoutMs} ms");
            Thread.Sleep(250);
        }
    }

    /// <summary>Share of the gold text pixels (the game's gold captions) in a canvas rectangle of the picture.</summary>
    private static float GoldShare(PngImage picture, UiRect canvas) =>
        picture.Share(canvas, WindowWidth / (float)Springbeat.Engine.Screen.ReferenceWidth, c => PngImage.Distance(c, UiKit.Gold) < 0.2f);

    private static Color Blend(Color top, Color under) =>
        new(top.r * top.a + under.r * (1f - top.a), top.g * top.a + under.g * (1f - top.a), top.b * top.a + under.b * (1f - top.a));

    /// <summary>The play scene's overlay and the ad card, built headless: where their widgets stand on the canvas.</summary>
    private static WidgetMap WidgetCentres()
    {
        var map = new WidgetMap();
        _ = new HeadlessHost(new GameContext());
        var overlay = PlayOverlay.Build(null);
        map.Add(overlay.transform, "PanelStart", "Tap", "BtnNoThanks", "BtnHome", "BtnShare", "ResultCard");
        var ads = new GameObject("AdsController");
        ads.AddComponent<AdsController>();
        ads.AddComponent<AdOverlayView>();
        map.Add(ads.transform, "BtnClose", "Pitch");
        // The song list's rows stand one under another from the first: song 2 is the first locked one the catalogue has.
        var row = new GameObject("Rows");
        RectTransform.Of(row).Stretch();
        var locked = GameObject.Instantiate(SongRowTemplate.Create(), row.transform);
        RectTransform.Of(locked).anchoredPosition = new Vector2(0f, SongListScene.FirstRowY + Springbeat.Game.UI.ListSongController.RowHeight * 2);
        map.Add(locked.transform, "PlayGame");
        map.Rename("PlayGame", "LockedPlay");
        return map;
    }

    private sealed class WidgetMap
    {
        private readonly Dictionary<string, UiRect> _rects = new();

        public Vector2 this[string name] => _rects[name].center;

        public UiRect Rect(string name) => _rects[name];

        public void Rename(string from, string to)
        {
            _rects[to] = _rects[from];
            _rects.Remove(from);
        }

        public void Add(Transform root, params string[] names)
        {
            foreach (var name in names)
            {
                var go = Find(root, name) ?? throw new InvalidOperationException($"no widget {name} under {root.gameObject.name}");
                _rects[name] = RectTransform.Of(go).screenRect;
            }
        }

        private static GameObject? Find(Transform root, string name)
        {
            for (int i = 0; i < root.childCount; i++)
            {
                var c = root.GetChild(i);
                if (c.gameObject.name == name) return c.gameObject;
                var deeper = Find(c, name);
                if (deeper != null) return deeper;
            }
            return null;
        }
    }
}
