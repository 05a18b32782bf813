using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// A small seeded generator (xorshift32 seeded through splitmix64) of our own: the same seed gives
/// the same numbers on every runtime, unlike the framework's generator.
/// </summary>
internal struct SynthRandom
{
    private uint _state;

    public SynthRandom(ulong seed)
    {
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        _state = (uint)z | 1u;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A float in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextBipolar() => (int)NextUInt() * (1f / 2147483648f);

    /// <summary>A float in [0, 1).</summary>
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);
}
