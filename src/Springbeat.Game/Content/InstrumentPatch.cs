namespace Springbeat.Game.Content;

/// <summary>A pitched instrument: two detuned oscillators, a resonant low-pass with its own
/// envelope, an amplitude envelope, and sends to delay and reverb.</summary>
public sealed class InstrumentPatch
{
    /// <summary>saw, square, pulse, triangle or sine.</summary>
    public string Wave { get; set; } = "saw";
    /// <summary>Detune of the second oscillator in cents (0 = a single oscillator).</summary>
    public double Detune { get; set; }
    /// <summary>Octave of the key's tonic for degree 1 (4 = the octave of middle C).</summary>
    public int Octave { get; set; } = 4;
    public double Cutoff { get; set; } = 2000;
    /// <summary>0 (none) to 0.95 (nearly self-oscillating).</summary>
    public double Resonance { get; set; } = 0.2;
    /// <summary>Extra cutoff in Hz at the start of a note, falling away over <see cref="FilterDecay"/>.</summary>
    public double EnvAmount { get; set; }
    public double FilterDecay { get; set; } = 0.2;
    public double Attack { get; set; } = 0.005;
    public double Decay { get; set; } = 0.2;
    public double Sustain { get; set; } = 0.7;
    public double Release { get; set; } = 0.1;
    public double Level { get; set; } = 0.5;
    /// <summary>-1 left to 1 right.</summary>
    public double Pan { get; set; }
    public double Reverb { get; set; } = 0.2;
    public double Delay { get; set; }
    /// <summary>Vibrato depth in cents, coming in after a quarter of a second.</summary>
    public double Vibrato { get; set; }
    /// <summary>Chords only: each strike plays the next chord tone instead of the whole chord.</summary>
    public bool Arp { get; set; }
}
