namespace Springbeat.Game.Import.Decoding;

/// <summary>The one rule by which files of more than two channels become stereo, for playback and
/// for the beat analysis alike. Channels are in the WAV/FLAC order every decoder hands out
/// (FL FR FC LFE BL BR SL SR, or the shorter layouts of that order): the front channels go to their
/// side, the centre to both at -3 dB (×0.7071), back and side channels to their side at -3 dB, a
/// back centre to both at -6 dB, and the LFE is left out. Each side is then divided by the sum of
/// its weights, so a full-scale input cannot clip. Mono and stereo pass unchanged.</summary>
public sealed class StereoDownmix
{
    private const float Centre = 0.70710678f;

    private readonly float[] _left;
    private readonly float[] _right;

    public StereoDownmix(int channels)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        InputChannels = channels;
        OutputChannels = channels == 1 ? 1 : 2;
        (_left, _right) = Weights(channels);
    }

    public int InputChannels { get; }

    public int OutputChannels { get; }

    /// <summary>Mixes <paramref name="frames"/> frames of <paramref name="input"/> into
    /// <paramref name="output"/> (which may be the same buffer: it is written front to back).</summary>
    public void Mix(ReadOnlySpan<float> input, Span<float> output, int frames)
    {
        if (InputChannels <= 2)
        {
            input[..(frames * InputChannels)].CopyTo(output);
            return;
        }
        int channels = InputChannels;
        for (int f = 0; f < frames; f++)
        {
            var frame = input.Slice(f * channels, channels);
            float left = 0f, right = 0f;
            for (int c = 0; c < channels; c++)
            {
                left += frame[c] * _left[c];
                right += frame[c] * _right[c];
            }
            output[2 * f] = left;
            output[2 * f + 1] = right;
        }
    }

    private static (float[] Left, float[] Right) Weights(int channels)
    {
        // Each channel's role in the WAV order for this count: L, R, C (centre), F (LFE), l/r (back or side), B (back centre).
        string roles = channels switch
        {
            1 => "C",
            2 => "LR",
            3 => "LRC",
            4 => "LRlr",
            5 => "LRClr",
            6 => "LRCFlr",
            7 => "LRCFBlr",
            _ => "LRCFlrlr",
        };
        var left = new float[channels];
        var right = new float[channels];
        for (int c = 0; c < channels; c++)
        {
            (left[c], right[c]) = roles[c] switch
            {
                'L' => (1f, 0f),
                'R' => (0f, 1f),
                'C' => (Centre, Centre),
                'l' => (Centre, 0f),
                'r' => (0f, Centre),
                'B' => (0.5f, 0.5f),
                _ => (0f, 0f),
            };
        }
        if (channels > 2)
        {
            float leftSum = left.Sum(), rightSum = right.Sum();
            for (int c = 0; c < channels; c++)
            {
                left[c] /= leftSum;
                right[c] /= rightSum;
            }
        }
        return (left, right);
    }
}
