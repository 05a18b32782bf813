namespace Springbeat.Engine;

/// <summary>
/// The one seeded random source of the game (PCG32), so that the same seed and the same input give
/// the same run. Integers come from [min, max); floats from [a, b].
/// </summary>
public static class GameRandom
{
    private static ulong _state;
    private static ulong _inc;
    private static readonly object Gate = new();

    static GameRandom() => Seed(Environment.TickCount);

    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        lock (Gate)
        {
            CurrentSeed = seed;
            _state = 0;
            _inc = ((ulong)(uint)seed << 1) | 1u;
            NextUInt();
            _state += 0x853c49e6748fea9bUL ^ (ulong)(uint)seed;
            NextUInt();
        }
    }

    private static uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + _inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (Gate)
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
    public static float Range(float a, float b)
    {
        lock (Gate)
        {
            double u = NextUInt() / (double)uint.MaxValue;
            return (float)(a + (b - a) * u);
        }
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
