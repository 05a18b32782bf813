using Springbeat.Desktop.Commands;

namespace Springbeat.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLineApp.Run(args);
}
