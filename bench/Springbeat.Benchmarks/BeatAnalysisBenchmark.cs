using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Springbeat.Game.Content;
using Springbeat.Game.Import.Analysis;

namespace Springbeat.Benchmarks;

/// <summary>
/// Finding the beats of 3.8 minutes of music (two shipped songs rendered back to back), pushed
/// in blocks of 4096 frames as the decoder hands them over, then analysed; on one core. Goal: at
/// least 200 times faster than real time. The "× real time" column divides the music's length by
/// the mean time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCore))]
public class BeatAnalysisBenchmark
{
    private static readonly string[] Songs = ["lanterns_on_slow_water", "glass_harbour"];

    private float[] _samples = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Songs.Select(name => SongRenderer.Render(SongRecipe.Load(RecipePath(name)))).ToArray();
        _samples = parts.SelectMany(p => p).ToArray();
    }

    [Benchmark]
    public BeatAnalysis AnalyseFourMinutes()
    {
        var analyser = new BeatAnalyser(SongRenderer.SampleRate, SongRenderer.Channels, _samples.Length / SongRenderer.Channels);
        const int block = 4096 * SongRenderer.Channels;
        for (int at = 0; at < _samples.Length; at += block)
            analyser.Push(_samples.AsSpan(at, Math.Min(block, _samples.Length - at)));
        return analyser.Finish();
    }

    /// <summary>Seconds of music analysed, known from the recipes without rendering.</summary>
    public static double MusicSeconds() => Songs.Sum(name => SongRenderer.LengthSeconds(SongRecipe.Load(RecipePath(name))));

    private static string RecipePath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", CatalogueWriter.FileName))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("No assets/catalogue.json above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "assets", CatalogueWriter.AudioPath(name));
    }

    /// <summary>Pinned to one core: the analysis is single-threaded and the goal is per core.</summary>
    private sealed class OneCore : ManualConfig
    {
        public OneCore()
        {
            AddJob(Job.Default.WithAffinity(1 << 3).WithWarmupCount(3).WithIterationCount(15));
            AddColumn(new RealTimeColumn());
        }
    }

    private sealed class RealTimeColumn : IColumn
    {
        public string Id => nameof(RealTimeColumn);
        public string ColumnName => "× real time";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Seconds of music analysed per second of work";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics == null) return "-";
            double seconds = report.ResultStatistics.Mean / 1e9;
            return (MusicSeconds() / seconds).ToString("0");
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
