/*
 * Carries the numbers that shape each drum hit; DrumRenderer and DrumTrack feed them into their
 * maths as they stand, with no clamping.
 */
namespace Springbeat.Game.Content;

/// <summary>The sound of a song's drums.</summary>
public sealed class DrumKitSettings
{
    /// <summary>"analog" (sine kick, filtered noise) or "chip" (square kick, stepped noise).</summary>
    public string Style { get; set; } = "analog";
    /// <summary>
    /// Hertz: the pitch sweeps from here towards KickEnd.
    /// </summary>
    public double KickStart { get; set; } = 160;
    public double KickEnd { get; set; } = 50;
    /// <summary>
    /// Seconds to fall 60 dB; the kick is rendered for about 80/60 of this.
    /// </summary>
    public double KickDecay { get; set; } = 0.45;
    public double SnareTone { get; set; } = 190;
    public double SnareDecay { get; set; } = 0.2;
    public double HatDecay { get; set; } = 0.05;
    public double OpenDecay { get; set; } = 0.3;
    public double ClapDecay { get; set; } = 0.25;
    public double CrashDecay { get; set; } = 1.6;
    public double KickLevel { get; set; } = 1.0;
    public double SnareLevel { get; set; } = 0.7;
    public double ClapLevel { get; set; } = 0.6;
    /// <summary>
    /// Open hats take 0.8 of this: 0.25 gives 0.2.
    /// </summary>
    public double HatLevel { get; set; } = 0.25;
    public double CrashLevel { get; set; } = 0.3;
    public double Reverb { get; set; } = 0.15;
}
