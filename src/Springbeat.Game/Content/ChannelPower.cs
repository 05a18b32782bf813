using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// One channel's K-weighted mean square in 100 ms pieces, fed a sample at a time so that a song
/// is measured while it is made, without a copy of it.
/// </summary>
internal sealed class ChannelPower
{
    private Biquad _shelf;
    private Biquad _highPass;
    private readonly int _piece;
    private double _sum;
    private int _filled;

    public ChannelPower(int sampleRate)
    {
        _shelf = LoudnessMeter.HighShelf(sampleRate);
        _highPass = LoudnessMeter.HighPass(sampleRate);
        _piece = sampleRate / 10;
    }

    /// <summary>Mean square of each whole piece so far; a piece not yet full is left out.</summary>
    public List<double> Pieces { get; } = new();

    public void Add(float x)
    {
        float y = _highPass.Process(_shelf.Process(x));
        _sum += (double)y * y;
        if (++_filled == _piece) EndPiece();
    }

    /// <summary>Adds one channel of interleaved stereo frames, each scaled by its gain if gains are given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddFrames(ReadOnlySpan<float> frames, int channel, ReadOnlySpan<float> gains = default)
    {
        // The filters and the running sum live in locals while the loop runs, so that their
        // recurrences stay in registers.
        var shelf = _shelf;
        var highPass = _highPass;
        double sum = _sum;
        int filled = _filled, piece = _piece, count = frames.Length / 2;
        bool scaled = !gains.IsEmpty;
        for (int i = 0; i < count; i++)
        {
            float x = frames[2 * i + channel];
            if (scaled) x *= gains[i];
            float y = highPass.Process(shelf.Process(x));
            sum += (double)y * y;
            if (++filled == piece)
            {
                _sum = sum;
                EndPiece();
                sum = 0;
                filled = 0;
            }
        }
        _shelf = shelf;
        _highPass = highPass;
        _sum = sum;
        _filled = filled;
    }

    private void EndPiece()
    {
        Pieces.Add(_sum / _piece);
        _sum = 0;
        _filled = 0;
    }
}
