/*
 * Checks that log messages written as interpolated strings read the same as ordinary formatting,
 * and that the file sink writes one stamped line per message.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Springbeat.Engine.Tests.Core;

public class LogLineTests
{
    [Fact]
    public void A_line_built_in_the_buffer_reads_as_the_string_the_same_values_make()
    {
        // Has no exact binary value, so its text is long and shows any difference in how floats
        // are written.
        float progress = 61f / 62f;
        long big = -9_876_543_210L;
        string? none = null;
        var day = DayOfWeek.Friday;
        string wide = new('w', 700); // past the buffer's first size
        using var capture = Log.Capture();

        Log.Info(CultureInfo.InvariantCulture, $"Pre: {progress} index: {62} count: {61}");
        // Null adds no text, which leaves the bar right after the space, and the decimal keeps its
        // trailing zero.
        Log.Info(CultureInfo.InvariantCulture, $"{big} {1.5e-7} {none}|{day} {(decimal)2.50m}");
        // The value after the long text has to land correctly once the buffer has grown.
        Log.Info(CultureInfo.InvariantCulture, $"{wide}{progress}");
        Log.Info(new NumberFormatInfo { NumberDecimalSeparator = "," }, $"{0.5f}"); // the provider given is the one used

        Assert.Equal(new[]
        {
            "Pre: " + progress.ToString(CultureInfo.InvariantCulture) + " index: 62 count: 61",
            "-9876543210 1.5E-07 |Friday 2.50",
            wide + progress.ToString(CultureInfo.InvariantCulture),
            "0,5",
        }, capture.Lines);
    }

    [Fact]
    public void The_log_file_gets_time_level_and_message_and_a_line_costs_it_nothing()
    {
        // A fresh name for each run, so runs do not share a file and the directory can be deleted
        // whole.
        string dir = Path.Combine(Path.GetTempPath(), "springbeat-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "springbeat.log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Info, "first");
                sink.Write(LogLevel.Warning, "second".AsSpan());
                // The two writes above cover the first-use costs, so only a later line is
                // measured.
                long before = ThreadAllocations.Begin();
                sink.Write(LogLevel.Error, "third".AsSpan());
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // Read after the sink has been disposed, when its lines are in the file.
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            string stamp = @"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ";
            // Level names are padded to the seven letters of Warning and followed by a space, so
            // messages line up.
            Assert.Matches(new Regex(stamp + "Info    first$"), lines[0]);
            Assert.Matches(new Regex(stamp + "Warning second$"), lines[1]);
            Assert.Matches(new Regex(stamp + "Error   third$"), lines[2]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
