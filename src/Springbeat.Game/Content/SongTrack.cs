namespace Springbeat.Game.Content;

/// <summary>One mono part of the mix: how to render it and where it goes.</summary>
internal sealed record SongTrack(Action<float[]> Render, double Level, double Pan, double Reverb, double Delay, bool Ducked);
