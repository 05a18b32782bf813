using Springbeat.Desktop.Commands;

namespace Springbeat.Desktop;

public static class Program
{
    // The last analytics lines reach their file when the command's context is disposed (AppStartup).
    public static int Main(string[] args) => CommandLineApp.Run(args);
}
