namespace Springbeat.Game.Content;

/// <summary>
/// A plate-like reverb of eight damped combs and four all-passes per channel, the right channel's
/// lines a little longer than the left's for width. Each channel runs on its own, so the two can
/// be rendered side by side.
/// </summary>
internal static class Reverb
{
    private static readonly int[] Combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPasses = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    /// <param name="input">The mono send.</param>
    /// <param name="output">Receives the wet signal of one channel.</param>
    /// <param name="space">0 small and short to 1 large and long.</param>
    public static void Process(float[] input, float[] output, bool right, double space)
    {
        int spread = right ? StereoSpread : 0;
        float feedback = (float)(0.7 + 0.27 * Math.Clamp(space, 0, 1));
        const float damp1 = 0.3f, damp2 = 0.7f;
        var combBuf = new float[Combs.Length][];
        var combIdx = new int[Combs.Length];
        var combStore = new float[Combs.Length];
        for (int c = 0; c < Combs.Length; c++) combBuf[c] = new float[Combs[c] + spread];
        var apBuf = new float[AllPasses.Length][];
        var apIdx = new int[AllPasses.Length];
        for (int a = 0; a < AllPasses.Length; a++) apBuf[a] = new float[AllPasses[a] + spread];

        // A tiny offset keeps the decaying lines out of the slow denormal range.
        const float guard = 1e-20f;
        for (int n = 0; n < input.Length; n++)
        {
            float x = input[n] * 0.015f + guard;
            float sum = 0f;
            for (int c = 0; c < combBuf.Length; c++)
            {
                float[] buf = combBuf[c];
                int i = combIdx[c];
                float o = buf[i];
                combStore[c] = o * damp2 + combStore[c] * damp1;
                buf[i] = x + combStore[c] * feedback;
                combIdx[c] = ++i == buf.Length ? 0 : i;
                sum += o;
            }
            for (int a = 0; a < apBuf.Length; a++)
            {
                float[] buf = apBuf[a];
                int i = apIdx[a];
                float b = buf[i];
                buf[i] = sum + b * 0.5f;
                sum = b - sum;
                apIdx[a] = ++i == buf.Length ? 0 : i;
            }
            output[n] = sum * 3f;
        }
    }
}
