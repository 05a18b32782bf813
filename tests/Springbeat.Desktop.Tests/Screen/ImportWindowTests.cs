using System.Diagnostics;
using System.Numerics;
using Springbeat.Desktop.Rendering;
using Springbeat.Game.Import.Library;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// A file dropped onto the game's window, for real (the X drag-and-drop protocol, as a file
/// manager speaks it), becomes a song: its row comes into the list, and its play button starts
/// a run of it.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class ImportWindowTests
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    [SkippableFact]
    public void A_file_dropped_on_the_window_becomes_a_row_that_plays()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        Skip.IfNot(Xdo.Available(), Xdo.Missing);
        using var dir = new TempFolder();
        string song = Path.Combine(dir.Path, "Dropped Beat.wav");
        WriteClickSong(song, 120, 30);
        string data = Path.Combine(dir.Path, "data");
        var log = new GameLog(Path.Combine(data, "springbeat.log"));
        var program = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "springbeat.dll"), "--data-dir", data, "--seed", "5", "--scene", SongListScene.Name,
                "--windowed", $"{WindowWidth}x{WindowHeight}" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        try
        {
            string window = Xdo.WaitForWindow(program);
            int line = log.WaitFor("Scene loaded: Songs (1)", program: program);
            Thread.Sleep(500);

            XdndDrop.Drop(window, [song], WindowWidth, WindowHeight);
            line = log.WaitFor("Imported file=", line, timeoutMs: 60_000, program: program);
            Assert.Contains("title=\"Dropped Beat\" bpm=120.0", log.Lines[line]);
            using (var store = ImportedSongStore.Open(Path.Combine(data, ImportedSongStore.FileName)))
                Assert.Equal("Dropped Beat", Assert.Single(store.All()).Title);

            // The list shows the new song's row (the last, the ninth) as far into view as it goes;
            // once "Ready to play" has closed by itself, its play button starts the run.
            Thread.Sleep(2500);
            var box = new Letterbox(WindowWidth, WindowHeight);
            Xdo.Click(window, box.CanvasToWindow(PlayButtonOfLastRow(songs: 9)));
            line = log.WaitFor("Scene loaded: Play (2)", line, timeoutMs: 15_000, program: program);
            Thread.Sleep(1500);
            Assert.DoesNotContain(log.Lines.Skip(line), l => l.Contains("The run cannot start", StringComparison.Ordinal));

            X11Close.Request(window);
            Assert.True(program.WaitForExit(15_000), "the program did not end after its window was closed");
            Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}: {stderr.Result}");
            _ = stdout.Result;
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Where the last row's play button stands once the list is scrolled as far down as it goes.</summary>
    private static Vector2 PlayButtonOfLastRow(int songs)
    {
        float content = ListSongController.RowHeight * songs + ListSongController.ContentExtraHeight;
        float scrolled = Math.Max(0f, content - 1920f);
        float rowTop = SongListScene.FirstRowY + ListSongController.RowHeight * (songs - 1) - scrolled;
        return new Vector2((1080f - SongRowTemplate.Width) / 2f + 896f, rowTop + SongRowTemplate.Height / 2f);
    }

    /// <summary>A 16-bit stereo WAV of thumps on every beat with a tick between, at <paramref name="bpm"/>.</summary>
    private static void WriteClickSong(string path, double bpm, double seconds)
    {
        const int rate = 44100;
        int frames = (int)(seconds * rate);
        var pcm = new short[frames * 2];
        var noise = new Random(3);
        double beat = 60 / bpm;
        for (int f = 0; f < frames; f++)
        {
            double t = f / (double)rate;
            double since = (t - 0.5) % beat;
            double v = 0;
            if (t >= 0.5 && since < 0.15) v += 0.7 * Math.Sin(2 * Math.PI * 70 * since) * Math.Exp(-since * 30);
            double half = (t - 0.5 - beat / 2) % beat;
            if (t >= 0.5 + beat / 2 && half < 0.03) v += 0.15 * (noise.NextDouble() * 2 - 1) * Math.Exp(-half * 120);
            short s = (short)Math.Clamp(v * 32767, -32768, 32767);
            pcm[2 * f] = s;
            pcm[2 * f + 1] = s;
        }
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (short s in pcm) w.Write(s);
    }
}
