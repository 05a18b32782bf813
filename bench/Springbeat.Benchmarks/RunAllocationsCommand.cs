using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.UI;

namespace Springbeat.Benchmarks;

/// <summary>
/// `run-allocations`: what each frame of a whole run allocates, for every shipped song, which
/// BenchmarkDotNet's average per frame would hide. Each song is played three times in a host of its
/// own (the later runs are the same host's next runs; the third falls at its 40th landing and takes
/// the continue offer): the frames from the start panel's tap to the result panel, the frames that
/// allocated, with their sizes and what fell in them: a landing (L), a star (S), the fall (F), the
/// continue (C), or "-" for a frame in which the run stood still (the continue offer and its
/// video, the result). Goal: none while the ball is on its way, the tap and the last landing included.
/// </summary>
internal static class RunAllocationsCommand
{
    public static int Run()
    {
        int songs = 8;
        for (int song = 0; song < songs; song++)
        {
            using var game = new ShippedGame();
            for (int pass = 0; pass < 3; pass++)
            {
                // The third run falls at its 40th landing and takes the continue offer (a rewarded video).
                bool falls = pass == 2;
                game.Driver.MissAt = falls ? 40 : -1;
                game.Driver.TakeContinue = falls;
                game.OpenStartPanel(song);
                var ui = UIGamePlayController.Instance;
                var gm = GameManager.Instance;
                long total = 0;
                int frames = 0, allocating = 0;
                var shown = new System.Text.StringBuilder();
                while (!ui.ShowingResult && frames < 20000)
                {
                    int landings = gm.playerCtrl!.indexNextPlatform, stars = gm.StarsCollected, continues = game.Driver.Continues;
                    bool alive = gm.playerCtrl.isAlive, running = gm.IsRunning;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    game.Host.Frame(HeadlessHost.FrameSeconds);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                    if (bytes == 0) continue;
                    total += bytes;
                    allocating++;
                    string tag = (gm.playerCtrl!.indexNextPlatform != landings ? "L" : "") + (gm.StarsCollected != stars ? "S" : "")
                        + (alive && !gm.playerCtrl.isAlive ? "F" : "") + (game.Driver.Continues != continues ? "C" : "")
                        + (!running && !gm.IsRunning ? "-" : "");
                    if (allocating <= 12) shown.Append($" {frames}{tag}:{bytes}");
                }
                Console.WriteLine($"song {song} run {pass + 1}{(falls ? " (a fall, then the continue)" : "")}: {frames} frames, {allocating} allocated {total} B (frame:bytes){shown}");
            }
        }
        return 0;
    }
}
