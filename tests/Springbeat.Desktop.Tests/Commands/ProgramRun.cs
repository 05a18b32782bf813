using System.Diagnostics;

namespace Springbeat.Desktop.Tests.Commands;

/// <summary>Runs the built <c>springbeat</c> program (copied next to the tests), or any program, and collects what it printed.</summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Error)
{
    public static ProgramRun Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000)
        => Start("dotnet", AppContext.BaseDirectory, [Path.Combine(AppContext.BaseDirectory, "springbeat.dll"), .. args], env, timeoutMs);

    /// <summary>Runs <paramref name="program"/> in <paramref name="workingDir"/>; an environment value of null removes the variable.</summary>
    public static ProgramRun Start(string program, string workingDir, IEnumerable<string> args, IDictionary<string, string?>? env, int timeoutMs)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', psi.ArgumentList)} did not finish in {timeoutMs} ms");
        }
        return new ProgramRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The lines of standard error written by the program itself (the sound library's own chatter left out).</summary>
    public string[] OwnErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
}
