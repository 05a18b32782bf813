using System.CommandLine;
using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// Parses and runs a command line. Wrong commands or values get one line and exit code 2; a fault
/// while running gets one line and exit code 1 (the details go to the log file), never a stack trace.
/// </summary>
public static class CommandLineApp
{
    private static readonly System.Text.RegularExpressions.Regex NotANumber = new(
        @"^Cannot parse argument '(?<value>.*)' for option '(?<option>[^']+)' as expected type '[^']*Int32[^']*'\.?$");

    /// <summary>The parser's message in the player's words (a number option given something else).</summary>
    internal static string Plain(string message)
    {
        var m = NotANumber.Match(message);
        return m.Success ? $"{m.Groups["option"].Value} takes a whole number, not \"{m.Groups["value"].Value}\"" : message;
    }

    public const int UsageError = 2;

    public static int Run(string[] args, TextWriter? error = null)
    {
        error ??= Console.Error;
        var root = CommandRegistry.BuildRoot();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            error.WriteLine($"springbeat: {Plain(parse.Errors[0].Message)} (springbeat --help lists the commands)");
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
