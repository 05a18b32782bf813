namespace Springbeat.Desktop.Hosting;

/// <summary>A wrong value on the command line, found while running: one line to the user, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
