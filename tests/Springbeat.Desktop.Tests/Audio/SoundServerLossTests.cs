using System.Diagnostics;
using Springbeat.Desktop.Tests.Screen;

namespace Springbeat.Desktop.Tests.Audio;

/// <summary>
/// The sound server killed mid-song, for real: a sound server of the test's own (a null sink,
/// paced like hardware) serves the program, and is killed while the song plays. The program says
/// so in its log, plays on silent and ends as it should, without waiting on the dead server.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class SoundServerLossTests
{
    [SkippableFact]
    public void A_sound_server_killed_mid_song_is_noticed_and_the_program_plays_on_and_ends()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        string? server = FindOnPath("pulseaudio");
        Skip.If(server == null, "no sound server program (pulseaudio) here");
        using var dir = new TempFolder();
        string runtime = Path.Combine(dir.Path, "run");
        Directory.CreateDirectory(runtime);

        using var daemon = Start(server!, runtime, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm",
            "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=probe rate=48000");
        try
        {
            Assert.True(WaitFor(() => File.Exists(Path.Combine(runtime, "pulse", "native")), 10), "the sound server did not start");
            var game = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            game.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "springbeat.dll"));
            foreach (var a in new[] { "play", "--song", "0", "--autoplay", "--frames", "900", "--data-dir", Path.Combine(dir.Path, "data") }) game.ArgumentList.Add(a);
            game.Environment["XDG_RUNTIME_DIR"] = runtime;
            game.Environment.Remove("PULSE_SERVER");
            using var program = Process.Start(game)!;
            var output = program.StandardOutput.ReadToEndAsync();
            var errors = program.StandardError.ReadToEndAsync();

            // The song plays a few seconds through the server; then the server dies.
            Thread.Sleep(7000);
            Assert.False(program.HasExited, "the program ended before the server was killed");
            daemon.Kill();
            daemon.WaitForExit(10_000);

            // 900 frames are 15 s of play: well within the minute unless it hangs on the dead server.
            bool ended = program.WaitForExit(60_000);
            if (!ended) program.Kill(entireProcessTree: true);
            Assert.True(ended, "the program hung after the sound server died");
            string all = output.Result + errors.Result;
            Assert.True(program.ExitCode == 0, all);
            Assert.True(all.Contains("PulseAudio", StringComparison.Ordinal), "the program did not play through the sound server: " + all);
            Assert.Contains("sound: the sound output was lost (the sound server is gone); the game goes on silent", all);
        }
        finally
        {
            if (!daemon.HasExited) daemon.Kill();
        }
    }

    private static Process Start(string program, string runtime, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
