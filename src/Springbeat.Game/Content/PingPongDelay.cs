namespace Springbeat.Game.Content;

/// <summary>A tempo-synced echo that bounces between left and right, each repeat a little darker.</summary>
internal static class PingPongDelay
{
    public static void Process(float[] input, float[] outLeft, float[] outRight, int delaySamples, float feedback)
    {
        var left = new float[delaySamples];
        var right = new float[delaySamples];
        int i = 0;
        float dampL = 0f, dampR = 0f;
        for (int n = 0; n < input.Length; n++)
        {
            float l = left[i], r = right[i];
            outLeft[n] = l;
            outRight[n] = r;
            dampL += 0.5f * (r - dampL);
            dampR += 0.5f * (l - dampR);
            left[i] = input[n] + dampL * feedback + 1e-20f;
            right[i] = dampR * feedback;
            if (++i == delaySamples) i = 0;
        }
    }
}
