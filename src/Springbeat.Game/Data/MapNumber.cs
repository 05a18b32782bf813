namespace Springbeat.Game.Data;

/// <summary>
/// The numbers of a map file are short decimals ("12.375", "-0.8000001", "0"). One with at most
/// 15 significant digits and a power of ten within 22 is an exact integer times or over an exact
/// power of ten, so one correctly rounded multiply or divide gives the nearest double — the value
/// any correct reader gives (Clinger's fast path). Other numbers go to the full reader.
/// </summary>
internal static class MapNumber
{
    private static ReadOnlySpan<double> Powers =>
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>Reads a JSON number token (already checked by the JSON reader) when it is short.</summary>
    public static bool TryParseShort(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (i < text.Length && text[i] == (byte)'-')
        {
            negative = true;
            i++;
        }
        ulong mantissa = 0;
        int digits = 0, scale = 0;
        for (; i < text.Length && IsDigit(text[i]); i++)
        {
            if (mantissa != 0 || text[i] != (byte)'0') digits++;
            mantissa = mantissa * 10 + (uint)(text[i] - '0');
            if (digits > 15) return false;
        }
        if (i < text.Length && text[i] == (byte)'.')
        {
            for (i++; i < text.Length && IsDigit(text[i]); i++)
            {
                if (mantissa != 0 || text[i] != (byte)'0') digits++;
                mantissa = mantissa * 10 + (uint)(text[i] - '0');
                scale--;
                if (digits > 15 || scale < -22) return false;
            }
        }
        if (i < text.Length && (text[i] == (byte)'e' || text[i] == (byte)'E'))
        {
            i++;
            bool down = false;
            if (i < text.Length && (text[i] == (byte)'+' || text[i] == (byte)'-'))
            {
                down = text[i] == (byte)'-';
                i++;
            }
            int exponent = 0;
            for (; i < text.Length && IsDigit(text[i]); i++)
            {
                exponent = exponent * 10 + (text[i] - '0');
                if (exponent > 400) return false;
            }
            scale += down ? -exponent : exponent;
        }
        if (i != text.Length || scale < -22 || scale > 22) return false;
        // 15 digits are below 2^53, so the mantissa is exact as a double, as is every power up to 1e22.
        double m = mantissa;
        double magnitude = scale >= 0 ? m * Powers[scale] : m / Powers[-scale];
        value = negative ? -magnitude : magnitude;
        return true;
    }

    private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;
}
