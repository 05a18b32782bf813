namespace Springbeat.Engine;

/// <summary>
/// A world's one seeded random source (PCG32), so that the same seed and the same input give the
/// same run. Integers come from [min, max); floats from [a, b]. It belongs to its world's thread;
/// the lock only keeps a draw whole if a worker ever asks.
/// </summary>
public sealed class GameRandom
{
    private readonly object _gate = new();
    private ulong _state;
    private ulong _inc;

    public GameRandom(int seed) => Seed(seed);

    public int CurrentSeed { get; private set; }

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Seed(int seed)
    {
        lock (_gate)
        {
            CurrentSeed = seed;
            _state = 0;
            _inc = ((ulong)(uint)seed << 1) | 1u;
            NextUInt();
            _state += 0x853c49e6748fea9bUL ^ (ulong)(uint)seed;
            NextUInt();
        }
    }

    private uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + _inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (_gate)
        {
            uint span = (uint)(maxExclusive - minInclusive);
            // Rejection sampling keeps every value equally likely.
            uint limit = uint.MaxValue - uint.MaxValue % span;
            uint r;
            do r = NextUInt(); while (r >= limit);
            return minInclusive + (int)(r % span);
        }
    }

    /// <summary>A uniform float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        lock (_gate)
        {
            double u = NextUInt() / (double)uint.MaxValue;
            return (float)(a + (b - a) * u);
        }
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
