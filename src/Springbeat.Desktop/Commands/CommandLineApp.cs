using System.CommandLine;
using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// Parses and runs a command line. Wrong commands or values get one line and exit code 2; a fault
/// while running gets one line and exit code 1 (the details go to the log file), never a stack trace.
/// </summary>
public static class CommandLineApp
{
    public const int UsageError = 2;

    public static int Run(string[] args, TextWriter? error = null)
    {
        error ??= Console.Error;
        var root = CommandRegistry.BuildRoot();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            error.WriteLine($"springbeat: {parse.Errors[0].Message} (springbeat --help lists the commands)");
            return UsageError;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            error.WriteLine($"springbeat: {e.Message}");
            return UsageError;
        }
        catch (Exception e)
        {
            error.WriteLine($"springbeat: stopped by an error: {e.Message}");
            return 1;
        }
    }
}
