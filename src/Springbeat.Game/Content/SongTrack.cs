namespace Springbeat.Game.Content;

/// <summary>One mono part of the mix: what renders it and where it goes.</summary>
internal sealed record SongTrack(TrackRenderer Part, double Level, double Pan, double Reverb, double Delay, bool Ducked);
