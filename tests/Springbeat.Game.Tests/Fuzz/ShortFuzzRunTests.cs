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
}
