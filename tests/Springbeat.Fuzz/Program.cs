using System.Globalization;
using Springbeat.Fuzz.Monkey;

namespace Springbeat.Fuzz;

/// <summary>
/// <c>dotnet run -c Release --project tests/Springbeat.Fuzz -- TARGET|all [--seconds N] [--seed S] [--threads T]</c>:
/// damaged input through the game's readers for N seconds a target, one line of figures each
/// (inputs tried, taken, refused, failures, hangs, peak memory) and every failure with what
/// replays it. <c>--replay CASE</c> runs one case of a target again. <c>monkey [--runs N] [--seed S]
/// [--frames F]</c>: random input through every scene. Exit code 0 when nothing failed, 1 otherwise,
/// 2 for a wrong command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Springbeat.Fuzz TARGET|all [--seconds N] [--seed S] [--threads T] [--replay CASE] | monkey [--runs N] [--seed S] [--frames F]");
            Console.WriteLine("targets: " + string.Join(", ", FuzzTargets.All().Select(t => t.Name)));
            return args.Length == 0 ? 2 : 0;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
        int seed = Int(options, "--seed", 20261225);
        var files = RepoFiles.Find();
        Springbeat.Engine.Log.ToConsole = false;

        if (args[0] == "monkey")
        {
            var report = MonkeyRunner.Run(files, Int(options, "--runs", 100), seed, Int(options, "--frames", 60 * 60));
            Console.WriteLine(report.ToLine());
            foreach (var f in report.Failures) Console.WriteLine("  failure: " + f);
            return report.Passed ? 0 : 1;
        }

        var targets = args[0] == "all" ? FuzzTargets.All() : FuzzTargets.Named(args[0]) is { } t ? [t] : Array.Empty<IFuzzTarget>();
        if (targets.Count == 0)
        {
            Console.Error.WriteLine($"no target \"{args[0]}\" (targets: {string.Join(", ", FuzzTargets.All().Select(x => x.Name))}, all, monkey)");
            return 2;
        }
        if (options.TryGetValue("--replay", out var replay))
        {
            var target = targets[0];
            target.Prepare(files);
            try
            {
                Console.WriteLine($"{target.Name} case {replay}: {target.Run(ulong.Parse(replay, CultureInfo.InvariantCulture))}");
                return 0;
            }
            catch (Exception e)
            {
                Console.WriteLine($"{target.Name} case {replay}: failed: {e}");
                return 1;
            }
        }
        bool passed = true;
        foreach (var target in targets)
        {
            var report = FuzzRunner.Run(target, files, Int(options, "--seconds", 10), seed, Int(options, "--threads", Math.Max(1, Environment.ProcessorCount / 2)));
            Console.WriteLine(report.ToLine());
            foreach (var f in report.Failures.Concat(report.Hangs)) Console.WriteLine("  " + f);
            passed &= report.Passed;
        }
        // A hung case still runs on its thread: end the process rather than wait for it.
        Console.Out.Flush();
        Environment.Exit(passed ? 0 : 1);
        return 0;
    }

    private static int Int(Dictionary<string, string> options, string name, int fallback) =>
        options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
