using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.UI;

namespace Springbeat.Benchmarks;

/// <summary>
/// `run-allocations`: what each frame of a whole run allocates, for every shipped song, which
/// BenchmarkDotNet's average per frame would hide. Each song is played twice in a host of its own
/// (the second run is the same host's next run): the frames from the tap to the result panel, the
/// frames that allocated, with their sizes and whether a landing (L) or a star (S) fell in them.
/// Goal: none but the frame that ends the run and the result panel's.
/// </summary>
internal static class RunAllocationsCommand
{
    public static int Run()
    {
        int songs = 8;
        for (int song = 0; song < songs; song++)
        {
            using var game = new ShippedGame();
            for (int pass = 0; pass < 2; pass++)
            {
                game.StartRun(song);
                var ui = UIGamePlayController.Instance;
                var gm = GameManager.Instance;
                long total = 0;
                int frames = 0, allocating = 0;
                var shown = new System.Text.StringBuilder();
                while (!ui.ShowingResult && frames < 20000)
                {
                    int landings = gm.playerCtrl!.indexNextPlatform, stars = gm.StarsCollected;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    game.Host.Frame(HeadlessHost.FrameSeconds);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                    if (bytes == 0) continue;
                    total += bytes;
                    allocating++;
                    string tag = (gm.playerCtrl!.indexNextPlatform != landings ? "L" : "") + (gm.StarsCollected != stars ? "S" : "");
                    if (allocating <= 12) shown.Append($" {frames}{tag}:{bytes}");
                }
                Console.WriteLine($"song {song} run {pass + 1}: {frames} frames, {allocating} allocated {total} B (frame:bytes){shown}");
            }
        }
        return 0;
    }
}
