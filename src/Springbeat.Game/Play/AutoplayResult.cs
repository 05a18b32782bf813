using System.Globalization;

namespace Springbeat.Game.Play;

/// <summary>The outcome of one headless run by the autoplay driver.</summary>
public sealed record AutoplayResult(
    int Song, string Name, bool Win, int Score, int Perfect, int Good, int Stars,
    float Progress, int Platforms, int Frames, double SimMs, string? Error)
{
    /// <summary>The run could not start because what it was given (the map) was refused: bad input, not a failed run.</summary>
    public bool InputRefused { get; init; }

    /// <summary>The line the autoplay command prints.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"song={Song} name={Name.Replace(' ', '_')} result={(Win ? "win" : "fall")} score={Score} perfect={Perfect} good={Good} stars={Stars} progress={Progress:0.0000} platforms={Platforms} frames={Frames} sim_ms={SimMs:0.0} frames_per_s={FramesPerSecond:0}");

    /// <summary>Frames simulated per second of the run's own time.</summary>
    public double FramesPerSecond => SimMs > 0 ? Frames / (SimMs / 1000.0) : 0;
}
