namespace Springbeat.Game.Content;

internal enum DrumKind : byte { Kick, Snare, Clap, Hat, Open, Crash }

/// <summary>A drum hit at a sample position.</summary>
internal readonly record struct DrumHit(int Start, DrumKind Kind, float Velocity);

/// <summary>A pitched note: start and held length in samples, pitch as a MIDI number.</summary>
internal readonly record struct NoteEvent(int Start, int Gate, int Midi, float Velocity, float CutoffScale);

/// <summary>A noise sweep rising over a span of samples.</summary>
internal readonly record struct RiserEvent(int Start, int Length);
