namespace Springbeat.Desktop.Tests;

/// <summary>
/// The start of a count of what this thread allocates. A collection first leaves the thread with no
/// allocation context: a collection that another test starts meanwhile (tests run in parallel)
/// would otherwise charge the unused rest of this thread's context, up to 8 KB, to this thread.
/// What the counted code itself allocates is still counted to the byte.
/// </summary>
internal static class ThreadAllocations
{
    public static long Begin()
    {
        GC.Collect(0);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
