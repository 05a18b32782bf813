using System.Collections.Concurrent;

namespace Springbeat.Engine;

/// <summary>Actions posted from other threads, run on the main thread at the end of the frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        while (Queue.TryDequeue(out var a)) a();
    }

    /// <summary>Drops whatever is queued (a new world in tests).</summary>
    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
