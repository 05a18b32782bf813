namespace Springbeat.Fuzz;

/// <summary>The process's peak resident set (the kernel's high-water mark), which can be set back to the present size.</summary>
public static class PeakMemory
{
    public static long Bytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                // "VmHWM:\t   93312 kB": a tab, then spaces only while the figure is short.
                var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
            // Not Linux: the process's own figure below.
        }
        return Environment.WorkingSet;
    }

    /// <summary>Sets the high-water mark back to the present size (Linux), so a run's peak is its own.</summary>
    public static void Reset()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The peak then counts from the process's start.
        }
    }
}
