namespace Springbeat.Game.Content;

/// <summary>One mono track of the mix: what renders it (and which of that renderer's tracks it is)
/// and where it goes.</summary>
internal sealed record SongTrack(TrackRenderer Part, int Output, double Level, double Pan, double Reverb, double Delay, bool Ducked);
