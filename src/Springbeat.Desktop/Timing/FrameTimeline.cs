namespace Springbeat.Desktop.Timing;

/// <summary>
/// What each frame of a run showed and when it reached the screen: the song time the drawn rig
/// stands for (its z over the run's speed: platforms stand at beat time × speed), the sound's own
/// idea of where the song is heard at that moment, and the beats of the landings. Made for the
/// frames and beats the run is expected to have, so that recording a frame allocates nothing; a
/// run longer than that still grows it.
/// </summary>
internal sealed class FrameTimeline
{
    private double[] _presentedAt;
    private double[] _shown;
    private double[] _estimate;
    private double[] _latency;
    private int[] _part;
    private double[] _beats;
    private int[] _beatPart;

    public FrameTimeline(int expectedFrames = 8192, int expectedBeats = 512)
    {
        int frames = Math.Max(16, expectedFrames);
        int beats = Math.Max(16, expectedBeats);
        _presentedAt = new double[frames];
        _shown = new double[frames];
        _estimate = new double[frames];
        _latency = new double[frames];
        _part = new int[frames];
        _beats = new double[beats];
        _beatPart = new int[beats];
    }

    /// <summary>The stretch of the run the frames being added belong to: a continue or a resume starts a new one.</summary>
    public int Part { get; private set; }

    /// <summary>A continue or a resume: the frames from here on are a stretch of their own.</summary>
    public void Break() => Part++;

    public int PartOf(int frame) => _part[frame];

    public int BeatPart(int beat) => _beatPart[beat];

    public int Count { get; private set; }

    public int BeatCount { get; private set; }

    public double PresentedAt(int i) => _presentedAt[i];

    /// <summary>Song seconds the drawn picture stands for (NaN when no run was under way).</summary>
    public double Shown(int i) => _shown[i];

    /// <summary>Song seconds heard at the frame's moment by the game's own estimate (NaN when the music did not play).</summary>
    public double Estimate(int i) => _estimate[i];

    public double Beat(int i) => _beats[i];

    /// <summary>The output latency the game reckoned with at that frame (seconds; NaN without music).</summary>
    public double Latency(int i) => _latency[i];

    public void AddFrame(double presentedAt, double shown, double estimate, double latency = double.NaN)
    {
        if (Count == _presentedAt.Length)
        {
            Array.Resize(ref _presentedAt, Count * 2);
            Array.Resize(ref _shown, Count * 2);
            Array.Resize(ref _estimate, Count * 2);
            Array.Resize(ref _latency, Count * 2);
            Array.Resize(ref _part, Count * 2);
        }
        _presentedAt[Count] = presentedAt;
        _shown[Count] = shown;
        _estimate[Count] = estimate;
        _latency[Count] = latency;
        _part[Count] = Part;
        Count++;
    }

    public void AddBeat(double songTime)
    {
        if (BeatCount == _beats.Length)
        {
            Array.Resize(ref _beats, BeatCount * 2);
            Array.Resize(ref _beatPart, BeatCount * 2);
        }
        _beatPart[BeatCount] = Part;
        _beats[BeatCount++] = songTime;
    }

    /// <summary>When the picture crossed song time <paramref name="song"/> (between the two frames around it); NaN if it never did.</summary>
    public double PictureCrossing(double song)
    {
        for (int i = 1; i < Count; i++)
        {
            double a = _shown[i - 1], b = _shown[i];
            if (double.IsNaN(a) || double.IsNaN(b) || !(a < song && b >= song)) continue;
            double f = (song - a) / (b - a);
            return _presentedAt[i - 1] + f * (_presentedAt[i] - _presentedAt[i - 1]);
        }
        return double.NaN;
    }

    /// <summary>Roughly where the song was at stopwatch time <paramref name="at"/> by the picture (NaN outside the run).</summary>
    public double ShownNear(double at)
    {
        int lo = Upper(at);
        if (lo == 0 || lo >= Count) return double.NaN;
        double s = _shown[lo - 1];
        return double.IsNaN(s) ? double.NaN : s + (at - _presentedAt[lo - 1]);
    }

    /// <summary>The game's own estimate of the song heard at stopwatch time <paramref name="at"/>, between the frames around it.</summary>
    public double EstimateAt(double at)
    {
        int i = Upper(at);
        if (i == 0 || i >= Count) return double.NaN;
        double a = _estimate[i - 1], b = _estimate[i];
        if (double.IsNaN(a) || double.IsNaN(b) || Math.Abs(b - a - (_presentedAt[i] - _presentedAt[i - 1])) > 0.05) return double.NaN;
        double f = (at - _presentedAt[i - 1]) / (_presentedAt[i] - _presentedAt[i - 1]);
        return a + f * (b - a);
    }

    /// <summary>When the game's own estimate says song time <paramref name="song"/> was heard.</summary>
    public double EstimateHeardAt(double song)
    {
        for (int i = 1; i < Count; i++)
        {
            double a = _estimate[i - 1], b = _estimate[i];
            if (double.IsNaN(a) || double.IsNaN(b) || !(a < song && b >= song)) continue;
            double f = (song - a) / (b - a);
            return _presentedAt[i - 1] + f * (_presentedAt[i] - _presentedAt[i - 1]);
        }
        return double.NaN;
    }

    private int Upper(double at)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_presentedAt[mid] <= at) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
