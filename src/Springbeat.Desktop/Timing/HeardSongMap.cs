using System.Numerics;

namespace Springbeat.Desktop.Timing;

/// <summary>
/// Where in the song the output was at each moment, found from a recording of what it really
/// played: the recording's frames are put on the stopwatch by a straight line through the heard
/// marks (which also takes up a sound clock that runs a little fast or slow), and short windows of
/// the recording are matched against the song's own samples by normalised cross-correlation, each
/// near where the last one matched (far and wide only when the track is lost: a seek, a stall).
/// </summary>
internal sealed class HeardSongMap
{
    /// <summary>Window matched against the song, in seconds.</summary>
    public const double WindowSeconds = 0.05;

    /// <summary>Time between windows, in seconds.</summary>
    public const double HopSeconds = 0.2;

    private const double NearSearchSeconds = 0.012;
    private const double WideSearchSeconds = 1.0;
    private const double LongWindowSeconds = 0.4;
    private const float ClearMargin = 0.05f;
    private const float GoodMatch = 0.9f;
    // Matches further than this from a straight run of song time are a seek, a pause or a gap.
    private const double ContinuityTolerance = 0.003;

    private readonly List<Match> _matches = new();

    /// <summary>One matched window: at stopwatch time <see cref="At"/> the output played song position <see cref="Song"/>.</summary>
    public readonly record struct Match(double At, double Song, float Score);

    public IReadOnlyList<Match> Matches => _matches;

    /// <summary>The recording's time line: stopwatch seconds of frame n = Start + n × SecondsPerFrame.</summary>
    public double Start { get; private set; }

    public double SecondsPerFrame { get; private set; }

    /// <summary>How far the heard marks stray from the fitted line (RMS, seconds).</summary>
    public double MarkResidual { get; private set; }

    /// <summary>
    /// Builds the map. <paramref name="song"/> is the song's mono samples at <paramref name="songRate"/>;
    /// <paramref name="expectedSong"/> gives, for a stopwatch time, roughly where the song should be
    /// (the game's own idea, within a second or so), or NaN where it does not know.
    /// </summary>
    public static HeardSongMap Build(MonitorRecording recording, float[] song, int songRate, Func<double, double> expectedSong)
    {
        var map = new HeardSongMap();
        map.FitTimeLine(recording);
        var reference = Resample(song, songRate, recording.Rate);
        map.MatchWindows(recording, reference, expectedSong);
        return map;
    }

    /// <summary>The song position heard at stopwatch time <paramref name="at"/>; NaN where the song did not run on steadily.</summary>
    public double SongAt(double at)
    {
        int k = Upper(at) - 1;
        if (k < 0 || k + 1 >= _matches.Count) return double.NaN;
        var a = _matches[k];
        var b = _matches[k + 1];
        if (!Continuous(a, b)) return double.NaN;
        double f = (at - a.At) / (b.At - a.At);
        return a.Song + f * (b.Song - a.Song);
    }

    /// <summary>When song position <paramref name="song"/> was heard; NaN where it is not known.</summary>
    public double HeardAt(double song)
    {
        for (int k = 0; k + 1 < _matches.Count; k++)
        {
            var a = _matches[k];
            var b = _matches[k + 1];
            if (song < a.Song || song >= b.Song || !Continuous(a, b)) continue;
            double f = (song - a.Song) / (b.Song - a.Song);
            return a.At + f * (b.At - a.At);
        }
        return double.NaN;
    }

    private static bool Continuous(Match a, Match b)
    {
        double span = b.At - a.At;
        // Quiet stretches leave gaps between matches; the song ran on steadily across one if the two
        // matches agree with it.
        return span > 0 && span < 2.0 && Math.Abs(b.Song - a.Song - span) < ContinuityTolerance + span * 0.002;
    }

    private int Upper(double at)
    {
        int lo = 0, hi = _matches.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_matches[mid].At <= at) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The recording's time line in pieces: the output can stop playing for a while (the server
    // suspends it, the machine stalls), and then frames stop coming while time goes on.
    private readonly List<(long From, double Start, double SecondsPerFrame)> _pieces = new();

    /// <summary>Stopwatch seconds at which recorded frame <paramref name="frame"/> was played.</summary>
    public double TimeOf(long frame)
    {
        for (int i = _pieces.Count - 1; i >= 0; i--)
            if (frame >= _pieces[i].From || i == 0) return _pieces[i].Start + _pieces[i].SecondsPerFrame * frame;
        return double.NaN;
    }

    private void FitTimeLine(MonitorRecording recording)
    {
        var marks = recording.Marks;
        SecondsPerFrame = 1.0 / recording.Rate;
        if (marks.Length == 0) { Start = double.NaN; return; }
        double nominal = 1.0 / recording.Rate;
        // Split where the marks leave the line they were on for good (three in a row 10 ms off).
        int pieceStart = 0, strays = 0;
        double level = marks[0].HeardAt - marks[0].Frames * nominal;
        var bounds = new List<(int From, int To)>();
        for (int i = 1; i < marks.Length; i++)
        {
            double r = marks[i].HeardAt - marks[i].Frames * nominal;
            if (Math.Abs(r - level) > 0.01)
            {
                if (++strays < 3) continue;
                int at = i - 2;
                bounds.Add((pieceStart, at));
                pieceStart = at;
                level = marks[at].HeardAt - marks[at].Frames * nominal;
                strays = 0;
                continue;
            }
            strays = 0;
            level += 0.05 * (r - level); // follows a clock that runs a little fast or slow
        }
        bounds.Add((pieceStart, marks.Length));
        double longest = -1;
        foreach (var (from, to) in bounds)
        {
            var (startAt, perFrame, residual) = Fit(marks, from, to, nominal);
            _pieces.Add((marks[from].Frames, startAt, perFrame));
            double span = marks[to - 1].Frames - marks[from].Frames;
            if (span > longest)
            {
                longest = span;
                Start = startAt;
                SecondsPerFrame = perFrame;
                MarkResidual = residual;
            }
        }
    }

    // Least squares through marks[from..to), then again without the marks that stray (a late wake-up of the loop).
    private static (double Start, double PerFrame, double Residual) Fit(HeardMark[] marks, int from, int to, double nominal)
    {
        int count = to - from;
        bool[] use = new bool[count];
        Array.Fill(use, true);
        double start = marks[from].HeardAt - nominal * marks[from].Frames, perFrame = nominal, residual = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
            double x0 = marks[from].Frames, y0 = marks[from].HeardAt;
            for (int i = 0; i < count; i++)
            {
                if (!use[i]) continue;
                double x = marks[from + i].Frames - x0, y = marks[from + i].HeardAt - y0;
                n++; sx += x; sy += y; sxx += x * x; sxy += x * y;
            }
            double den = n * sxx - sx * sx;
            // A short piece says little about the clock's rate: it keeps the nominal one.
            double slope = n >= 50 && den > 0 ? (n * sxy - sx * sy) / den : nominal;
            double icpt = n >= 50 && den > 0 ? (sy - slope * sx) / Math.Max(n, 1) : (sy - slope * sx) / Math.Max(n, 1);
            perFrame = slope;
            start = y0 + icpt - slope * x0;
            double ss = 0; int m = 0;
            for (int i = 0; i < count; i++)
            {
                double r = marks[from + i].HeardAt - (start + perFrame * marks[from + i].Frames);
                if (use[i]) { ss += r * r; m++; }
            }
            residual = m > 0 ? Math.Sqrt(ss / m) : 0;
            double limit = Math.Max(3 * residual, 0.0005);
            for (int i = 0; i < count; i++)
                use[i] = Math.Abs(marks[from + i].HeardAt - (start + perFrame * marks[from + i].Frames)) <= limit;
        }
        return (start, perFrame, residual);
    }

    private void MatchWindows(MonitorRecording recording, float[] reference, Func<double, double> expectedSong)
    {
        var samples = recording.Samples;
        int rate = recording.Rate;
        int window = (int)(WindowSeconds * rate);
        int hop = (int)(HopSeconds * rate);
        double lastSong = double.NaN;
        long lastFrame = 0;
        long nextWide = 0; // a failed wide search waits a while: it is the costly part
        for (long start = 0; start + window <= samples.Length; start += hop)
        {
            var piece = new ReadOnlySpan<float>(samples, (int)start, window);
            double energy = Dot(piece, piece);
            if (energy < window * 1e-6) continue; // silence: nothing to match, but the track is kept
            double at = TimeOf(start);
            double guess = double.NaN;
            bool near = false;
            if (!double.IsNaN(lastSong))
            {
                guess = lastSong + (start - lastFrame) / (double)rate;
                near = true;
            }
            int bestLag = -1;
            float bestScore = 0;
            if (near) (bestLag, bestScore, _) = Search(piece, energy, reference, (int)Math.Round(guess * rate), (int)(NearSearchSeconds * rate), 0);
            if (bestScore < GoodMatch)
            {
                // Lost (the start, a seek, a stall): look around where the game thinks the song is,
                // with a longer piece, and take only a clear winner: songs repeat themselves bar by bar.
                double hint = expectedSong(at);
                int longWindow = (int)(LongWindowSeconds * rate);
                if (double.IsNaN(hint) || start + longWindow > samples.Length || start < nextWide) { lastSong = double.NaN; continue; }
                nextWide = start + rate / 4;
                var longPiece = new ReadOnlySpan<float>(samples, (int)start, longWindow);
                double longEnergy = Dot(longPiece, longPiece);
                float second;
                (bestLag, bestScore, second) = SearchWide(longPiece, longEnergy, reference, (int)Math.Round(hint * rate), (int)(WideSearchSeconds * rate), (int)(0.01 * rate));
                if (bestScore - second < ClearMargin) { lastSong = double.NaN; continue; }
            }
            if (bestScore < GoodMatch || bestLag < 0) { lastSong = double.NaN; continue; }
            double songPos = Refine(piece, reference, bestLag) / rate;
            _matches.Add(new Match(at, songPos, bestScore));
            lastSong = songPos;
            lastFrame = start;
        }
    }

    // The wide search: the correlation of the piece at every lag at once, through the FFT, each
    // normalised by the reference's energy under the piece.
    private static (int Lag, float Score, float Second) SearchWide(ReadOnlySpan<float> piece, double energy, float[] reference, int centre, int range, int exclusion)
    {
        int from = Math.Max(0, centre - range);
        int to = Math.Min(reference.Length - piece.Length, centre + range);
        if (to < from) return (-1, 0, 0);
        int lags = to - from + 1;
        int segment = lags + piece.Length - 1;
        int size = 1;
        while (size < segment + piece.Length) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < segment; i++) re[i] = reference[from + i];
        for (int i = 0; i < piece.Length; i++) im[i] = piece[i];
        // Both real signals in one transform: X = FFT(reference + i·piece).
        Fft(re, im, false);
        var cre = new double[size];
        var cim = new double[size];
        for (int k = 0; k < size; k++)
        {
            int n = (size - k) & (size - 1);
            // R[k] = (X[k] + conj(X[n]))/2, P[k] = (X[k] − conj(X[n]))/(2i); correlation spectrum R·conj(P).
            double rRe = (re[k] + re[n]) * 0.5, rIm = (im[k] - im[n]) * 0.5;
            double pRe = (im[k] + im[n]) * 0.5, pIm = -(re[k] - re[n]) * 0.5;
            cre[k] = rRe * pRe + rIm * pIm;
            cim[k] = rIm * pRe - rRe * pIm;
        }
        Fft(cre, cim, true);
        var scores = new float[lags];
        double refEnergy = Dot(new ReadOnlySpan<float>(reference, from, piece.Length), new ReadOnlySpan<float>(reference, from, piece.Length));
        int bestLag = -1;
        double best = 0;
        for (int l = 0; l < lags; l++)
        {
            if (l > 0)
            {
                float gone = reference[from + l - 1], come = reference[from + l + piece.Length - 1];
                refEnergy += come * (double)come - gone * (double)gone;
            }
            double c = cre[l] / size;
            if (refEnergy <= 1e-9 || c <= 0) continue;
            double score = c / Math.Sqrt(energy * refEnergy);
            scores[l] = (float)score;
            if (score > best) { best = score; bestLag = from + l; }
        }
        float second = 0;
        if (bestLag >= 0)
            for (int l = 0; l < lags; l++)
                if (Math.Abs(from + l - bestLag) > exclusion && scores[l] > second) second = scores[l];
        return (bestLag, (float)best, second);
    }

    private static void Fft(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            double wRe = Math.Cos(angle), wIm = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double uRe = 1, uIm = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xRe = re[b] * uRe - im[b] * uIm, xIm = re[b] * uIm + im[b] * uRe;
                    re[b] = re[a] - xRe; im[b] = im[a] - xIm;
                    re[a] += xRe; im[a] += xIm;
                    double t = uRe * wRe - uIm * wIm;
                    uIm = uRe * wIm + uIm * wRe;
                    uRe = t;
                }
            }
        }
    }

    // The best normalised correlation of piece against reference[centre - range .. centre + range],
    // and the best one further than exclusion from it (0 when exclusion is 0).
    private static (int Lag, float Score, float Second) Search(ReadOnlySpan<float> piece, double energy, float[] reference, int centre, int range, int exclusion)
    {
        int from = Math.Max(0, centre - range);
        int to = Math.Min(reference.Length - piece.Length, centre + range);
        if (to < from) return (-1, 0, 0);
        float[]? scores = exclusion > 0 ? new float[to - from + 1] : null;
        int bestLag = -1;
        double best = 0;
        // Energy of the reference under the window, slid along.
        double refEnergy = Dot(new ReadOnlySpan<float>(reference, from, piece.Length), new ReadOnlySpan<float>(reference, from, piece.Length));
        for (int lag = from; lag <= to; lag++)
        {
            if (lag > from)
            {
                float gone = reference[lag - 1], come = reference[lag + piece.Length - 1];
                refEnergy += come * (double)come - gone * (double)gone;
            }
            if (refEnergy <= 1e-9) continue;
            double c = Dot(piece, new ReadOnlySpan<float>(reference, lag, piece.Length));
            if (c <= 0) continue;
            double score = c / Math.Sqrt(energy * refEnergy);
            if (scores != null) scores[lag - from] = (float)score;
            if (score > best) { best = score; bestLag = lag; }
        }
        float second = 0;
        if (scores != null && bestLag >= 0)
            for (int i = 0; i < scores.Length; i++)
                if (Math.Abs(i + from - bestLag) > exclusion && scores[i] > second) second = scores[i];
        return (bestLag, (float)best, second);
    }

    // Sub-sample position of the correlation peak (a parabola through the peak and its neighbours).
    private static double Refine(ReadOnlySpan<float> piece, float[] reference, int lag)
    {
        if (lag <= 0 || lag + 1 + piece.Length > reference.Length) return lag;
        double l = Dot(piece, new ReadOnlySpan<float>(reference, lag - 1, piece.Length));
        double c = Dot(piece, new ReadOnlySpan<float>(reference, lag, piece.Length));
        double r = Dot(piece, new ReadOnlySpan<float>(reference, lag + 1, piece.Length));
        double den = l - 2 * c + r;
        if (den >= 0) return lag;
        double shift = 0.5 * (l - r) / den;
        return lag + Math.Clamp(shift, -0.5, 0.5);
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length;
        int i = 0;
        var acc = Vector<float>.Zero;
        int width = Vector<float>.Count;
        for (; i + width <= n; i += width)
            acc += new Vector<float>(a.Slice(i, width)) * new Vector<float>(b.Slice(i, width));
        double sum = Vector.Sum(acc);
        for (; i < n; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>Band-limited resampling (windowed sinc, zero phase) so the song lines up with the recording sample for sample.</summary>
    internal static float[] Resample(float[] input, int fromRate, int toRate)
    {
        if (fromRate == toRate) return input;
        double ratio = fromRate / (double)toRate;
        long outLength = (long)Math.Floor(input.Length / ratio);
        var output = new float[outLength];
        const int half = 16;
        double cutoff = Math.Min(1.0, 1.0 / ratio) * 0.95;
        Parallel.For(0, (int)((outLength + 8191) / 8192), block =>
        {
            long from = block * 8192L, to = Math.Min(outLength, from + 8192);
            for (long o = from; o < to; o++)
            {
                double pos = o * ratio;
                long centre = (long)Math.Floor(pos);
                double sum = 0, norm = 0;
                for (long k = centre - half + 1; k <= centre + half; k++)
                {
                    double x = pos - k;
                    double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / half);
                    double s = x == 0 ? cutoff : Math.Sin(Math.PI * cutoff * x) / (Math.PI * x);
                    double tap = s * w;
                    norm += tap;
                    if (k >= 0 && k < input.Length) sum += tap * input[k];
                }
                output[o] = (float)(sum / norm);
            }
        });
        return output;
    }
}
