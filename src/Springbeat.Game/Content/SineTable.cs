using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>A sine table built once from <see cref="DetMath"/>; the sample loops read it with linear interpolation.</summary>
internal static class SineTable
{
    public const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)DetMath.Sin(DetMath.TwoPi * i / Size);
        return t;
    }

    /// <summary>Sine of a phase in cycles, phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float f = (float)(x - i);
        i &= Size - 1;
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}
