using Springbeat.Fuzz;
using Springbeat.Fuzz.Monkey;

namespace Springbeat.Game.Tests.Fuzz;

/// <summary>
/// A short, seeded monkey through every scene. It weighs the process's heap from run to run, so it
/// runs alone, with no other test allocating beside it.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public class MonkeyRunTests
{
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
