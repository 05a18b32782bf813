using Springbeat.Desktop.Commands;
using Springbeat.Game.Analytics;

namespace Springbeat.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int code = CommandLineApp.Run(args);
        // The analytics lines are written by a thread of their own: let the last ones reach the file.
        AnalyticsService.Shared.Flush(TimeSpan.FromSeconds(2));
        return code;
    }
}
