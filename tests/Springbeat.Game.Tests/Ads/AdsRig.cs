using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;

namespace Springbeat.Game.Tests.Ads;

/// <summary>
/// A headless game with an ad network on a manual clock: time at the network moves only when a
/// test steps it, and each step waits until the network's thread has delivered what fell due.
/// Scenes 0 and 1 each bring an "Ads" object with a controller, like the game's scenes.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public AdsRig(AdFill fill = AdFill.Fill, bool withScenes = true)
    {
        // Made before the network, so that the lines of its thread are captured too.
        Captured = Log.Capture();
        Context = new GameContext();
        Clock = AdClock.CreateManual();
        Network = new AdNetwork(Clock) { Fill = fill, LoadDelaySeconds = 1.0 };
        Context.Ads = Network;
        Host = new HeadlessHost(Context);
        if (withScenes)
        {
            Host.World.Scenes.Register(0, "first", _ => new GameObject("Ads").AddComponent<AdsController>());
            Host.World.Scenes.Register(1, "second", _ => new GameObject("Ads").AddComponent<AdsController>());
        }
    }

    public GameContext Context { get; }
    public AdClock Clock { get; }
    public AdNetwork Network { get; }
    public HeadlessHost Host { get; }
    public LogCapture Captured { get; }

    /// <summary>Loads scene 0 and runs its first frame, so the controller has started.</summary>
    public AdsController StartGame()
    {
        Host.World.Scenes.LoadImmediate(0);
        Frame();
        return AdsController.Instance;
    }

    /// <summary>Moves the network's clock on, lets its thread deliver, then runs one frame.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Frame();
    }

    /// <summary>Lets the network deliver what is due, then runs one frame (posted actions run at its end).</summary>
    public void Frame()
    {
        Network.WaitIdle();
        Host.RunFrames(1);
        Network.WaitIdle(); // what the frame asked of the network (a reload, a show) has been answered
    }

    public int Count(string line)
    {
        int n = 0;
        foreach (var l in Captured.Lines)
            if (l == line) n++;
        return n;
    }

    public int CountStartingWith(string prefix)
    {
        int n = 0;
        foreach (var l in Captured.Lines)
            if (l.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        Context.Dispose();
        Network.Dispose();
        Captured.Dispose();
    }
}
