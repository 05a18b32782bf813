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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(float x)
    {
        float y = _highPass.Process(_shelf.Process(x));
        _sum += (double)y * y;
        if (++_filled == _piece)
        {
            Pieces.Add(_sum / _piece);
            _sum = 0;
            _filled = 0;
        }
    }
}
