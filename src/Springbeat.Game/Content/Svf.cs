using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>A state-variable filter in trapezoidal form: stable under fast cutoff changes, with
/// low-, band- and high-pass outputs.</summary>
internal struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    /// <param name="cutoff">Hz, kept below 0.45 of the sample rate.</param>
    /// <param name="resonance">0 (none) to about 0.95.</param>
    public void Set(double cutoff, double resonance, int sampleRate) => SetPrewarped(DetMath.Tan(Warp(cutoff, sampleRate)), resonance);

    /// <summary>The angle whose tangent tunes the filter to <paramref name="cutoff"/>.</summary>
    public static double Warp(double cutoff, int sampleRate)
    {
        double fc = Math.Clamp(cutoff, 20.0, 0.45 * sampleRate);
        return DetMath.Pi * fc / sampleRate;
    }

    /// <summary>Tunes the filter from the tangent of its <see cref="Warp"/> angle, for loops that
    /// work out several tangents at once.</summary>
    public void SetPrewarped(double g, double resonance)
    {
        double k = 2.0 - 2.0 * Math.Clamp(resonance, 0.0, 0.97);
        double a1 = 1.0 / (1.0 + g * (g + k));
        _a1 = (float)a1;
        _a2 = (float)(g * a1);
        _a3 = (float)(g * g * a1);
        _k = (float)k;
    }

    /// <summary>The two integrator states, for loops that run several filters side by side.</summary>
    public float State1
    {
        readonly get => _ic1;
        set => _ic1 = value;
    }

    public float State2
    {
        readonly get => _ic2;
        set => _ic2 = value;
    }

    /// <summary>The low-pass output's coefficients, for the same loops.</summary>
    public readonly float A1 => _a1;
    public readonly float A2 => _a2;
    public readonly float A3 => _a3;

    /// <summary>The filter with its state kept and its cutoff moved. Taking and giving the filter by
    /// value lets a sample loop keep a filter in registers while it retunes it.</summary>
    public static Svf Tuned(Svf filter, double cutoff, double resonance, int sampleRate)
    {
        filter.Set(cutoff, resonance, sampleRate);
        return filter;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float v0)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float v0)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float v0)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return v0 - _k * v1 - v2;
    }
}
