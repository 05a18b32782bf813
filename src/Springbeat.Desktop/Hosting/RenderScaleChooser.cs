namespace Springbeat.Desktop.Hosting;

/// <summary>
/// Chooses how finely the 3D view is drawn from how long the window's frames take (their work, from
/// the frame's start to its reaching the screen, the wait for the next one left out): every second
/// of frames, a median over the budget draws the view one step coarser, one well under it one step
/// finer again. A finer step that went over the budget is tried again only after a wait that doubles
/// each time (up to a minute and a half), so the choice does not swing to and fro.
/// </summary>
public sealed class RenderScaleChooser
{
    /// <summary>The scales it chooses among, finest first.</summary>
    public static readonly float[] Steps = [1f, 0.75f, 0.5f];

    private const int WindowFrames = 60;
    private const int FirstRetryFrames = 600;
    private const int LongestRetryFrames = 5400;
    private readonly double[] _window = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private int _count;
    private int _level;
    private int _holdFrames;
    private int _retryFrames = FirstRetryFrames;
    private bool _tryingFiner;

    /// <param name="budgetMilliseconds">The median frame work above which the view is drawn coarser.</param>
    public RenderScaleChooser(double budgetMilliseconds = 8.0) => BudgetMilliseconds = budgetMilliseconds;

    public double BudgetMilliseconds { get; }

    public float Scale => Steps[_level];

    /// <summary>The median work of the last full second of frames (NaN before one has passed).</summary>
    public double LastMedian { get; private set; } = double.NaN;

    /// <summary>Adds one frame's work; allocates nothing.</summary>
    public void Add(double workMilliseconds)
    {
        if (_holdFrames > 0) _holdFrames--;
        _window[_count++] = workMilliseconds;
        if (_count < WindowFrames) return;
        _count = 0;
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        double median = (_sorted[WindowFrames / 2 - 1] + _sorted[WindowFrames / 2]) / 2;
        LastMedian = median;
        Decide(median);
    }

    private void Decide(double median)
    {
        if (median > BudgetMilliseconds)
        {
            if (_level == Steps.Length - 1) return;
            _level++;
            // A finer step that did not hold: wait longer before the next try.
            if (_tryingFiner) _retryFrames = Math.Min(LongestRetryFrames, _retryFrames * 2);
            _tryingFiner = false;
            _holdFrames = _retryFrames;
            return;
        }
        _tryingFiner = false;
        // Well under the budget: a finer step is worth a try (the view's share grows with the square of the scale).
        if (_level > 0 && _holdFrames == 0 && median < BudgetMilliseconds * 0.6)
        {
            _level--;
            _tryingFiner = true;
        }
        else if (_level == 0) _retryFrames = FirstRetryFrames;
    }
}
