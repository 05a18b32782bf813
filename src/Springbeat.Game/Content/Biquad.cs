using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// A second-order filter in direct form I with single-precision coefficients and state, the
/// arithmetic of NWaves' biquad term for term (rendered songs and their loudness depend on every
/// bit), as a struct the sample loops can inline.
/// </summary>
internal struct Biquad
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _in1, _in2, _out1, _out2;

    public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(a1 / a0);
        _a2 = (float)(a2 / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float sample)
    {
        float output = _b0 * sample + _b1 * _in1 + _b2 * _in2 - _a1 * _out1 - _a2 * _out2;
        _in2 = _in1;
        _in1 = sample;
        _out2 = _out1;
        _out1 = output;
        return output;
    }
}
