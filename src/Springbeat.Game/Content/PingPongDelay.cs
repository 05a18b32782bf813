using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>A tempo-synced echo that bounces between left and right, each repeat a little darker;
/// fed a block at a time, its lines carried from one block to the next.</summary>
internal sealed class PingPongDelay
{
    private readonly float[] _left;
    private readonly float[] _right;
    private readonly float _feedback;
    private int _index;
    private float _dampLeft, _dampRight;

    public PingPongDelay(int delaySamples, float feedback)
    {
        _left = new float[delaySamples];
        _right = new float[delaySamples];
        _feedback = feedback;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> input, Span<float> outLeft, Span<float> outRight)
    {
        var left = _left;
        var right = _right;
        int i = _index;
        float dampL = _dampLeft, dampR = _dampRight, feedback = _feedback;
        for (int n = 0; n < input.Length; n++)
        {
            float l = left[i], r = right[i];
            outLeft[n] = l;
            outRight[n] = r;
            dampL += 0.5f * (r - dampL);
            dampR += 0.5f * (l - dampR);
            // A tiny offset keeps the decaying lines out of the slow denormal range.
            left[i] = input[n] + dampL * feedback + 1e-20f;
            right[i] = dampR * feedback;
            if (++i == left.Length) i = 0;
        }
        _index = i;
        _dampLeft = dampL;
        _dampRight = dampR;
    }
}
