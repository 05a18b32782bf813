using System.Diagnostics;

namespace Springbeat.Desktop.Tests.Commands;

/// <summary>Runs the built <c>springbeat</c> program (copied next to the tests) and collects what it printed.</summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Error)
{
    public static ProgramRun Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "springbeat.dll"));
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
            throw new TimeoutException($"springbeat {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        return new ProgramRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The lines of standard error written by the program itself (the sound library's own chatter left out).</summary>
    public string[] OwnErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
}
