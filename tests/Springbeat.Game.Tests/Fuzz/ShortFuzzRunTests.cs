using Springbeat.Fuzz;
using Springbeat.Fuzz.Monkey;

namespace Springbeat.Game.Tests.Fuzz;

/// <summary>
/// A short, seeded run of every fuzz target and of the monkey: a few seconds each, one thread, so
/// the same cases run every time. The long runs are the fuzz program's
/// (<c>dotnet run -c Release --project tests/Springbeat.Fuzz -- all --seconds 600</c>).
/// </summary>
public class ShortFuzzRunTests
{
    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var t in FuzzTargets.All()) data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Damaged_input_is_taken_or_refused_and_nothing_else(string name)
    {
        var report = FuzzRunner.Run(FuzzTargets.Named(name)!, RepoFiles.Find(), seconds: 2, seed: 20261225, threads: 1);
        Assert.True(report.Passed, string.Join("\n", report.Failures.Concat(report.Hangs)));
        // The run reached both ends: input the reader took and input it refused.
        Assert.True(report.Inputs >= 20 && report.Taken > 0 && report.Refused > 0, report.ToLine());
    }

    [Fact]
    public void The_monkey_plays_every_scene_without_a_throw_a_stall_or_a_leak()
    {
        var files = RepoFiles.Find();
        string maps = Path.Combine(files.Assets, "Data", "Song");
        var before = Directory.GetFiles(maps).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        var report = MonkeyRunner.Run(files, runs: 24, seed: 7, framesPerRun: 900);
        Assert.True(report.Passed, string.Join("\n", report.Failures));
        // The editor's save buttons it presses write into a copy of the assets, never the shipped maps.
        Assert.Equal(before, Directory.GetFiles(maps).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList());
        Assert.Equal(6, report.Scenes.Count);
        Assert.True(report.Actions > 1000, report.ToLine());
        // What the runs leave behind does not grow from run to run.
        Assert.True(report.LastHeapBytes < report.FirstHeapBytes + (16 << 20), report.ToLine());
    }
}
