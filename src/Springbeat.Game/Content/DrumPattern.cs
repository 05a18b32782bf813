namespace Springbeat.Game.Content;

/// <summary>
/// One drum pattern: a lane a drum, one character a step ('x' hit, 'X' accent, anything else rest),
/// cycled over the section. <see cref="Land"/> marks the steps where the ball lands; each one must
/// fall on a kick, snare, clap or crash of the same step so that the landing is heard.
/// </summary>
public sealed class DrumPattern
{
    public string Kick { get; set; } = "";
    public string Snare { get; set; } = "";
    public string Clap { get; set; } = "";
    public string Hat { get; set; } = "";
    public string Open { get; set; } = "";
    public string Crash { get; set; } = "";
    public string Land { get; set; } = "";
}
