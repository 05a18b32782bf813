using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Audio.Pulse;

/// <summary>
/// A connection to the sound server on a loop thread of its own. <see cref="TryOpen"/> returns null
/// (and says why) where there is no server or no client library; nothing else here throws for that.
/// Every call into the library is made with <see cref="Lock"/> held, as the library asks.
/// </summary>
internal sealed unsafe class PulseConnection : IDisposable
{
    private readonly nint _loop;
    private readonly nint _context;
    private GCHandle _self;
    private bool _disposed;

    private PulseConnection(nint loop, nint context)
    {
        _loop = loop;
        _context = context;
    }

    public nint Context => _context;

    public nint Loop => _loop;

    /// <summary>Connects within <paramref name="timeout"/>; null with <paramref name="why"/> set when it cannot.</summary>
    public static PulseConnection? TryOpen(string clientName, TimeSpan timeout, out string? why)
    {
        why = null;
        nint loop;
        try
        {
            loop = PulseNative.MainloopNew();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the sound server's client library is not installed";
            return null;
        }
        if (loop == 0)
        {
            why = "the sound server's client library could not start";
            return null;
        }
        var context = PulseNative.ContextNew(PulseNative.MainloopApi(loop), clientName);
        var connection = new PulseConnection(loop, context);
        connection._self = GCHandle.Alloc(connection);
        PulseNative.ContextSetStateCallback(context, &OnContextState, GCHandle.ToIntPtr(connection._self));
        // No autospawn: a measure must not start a server of its own.
        if (PulseNative.ContextConnect(context, 0, 1, 0) < 0 || PulseNative.MainloopStart(loop) < 0)
        {
            why = "no sound server answers";
            connection.Dispose();
            return null;
        }
        var deadline = DateTime.UtcNow + timeout;
        connection.Lock();
        try
        {
            while (true)
            {
                int state = PulseNative.ContextState(context);
                if (state == PulseNative.ContextReady) break;
                if (state is PulseNative.ContextFailed or PulseNative.ContextTerminated || DateTime.UtcNow > deadline)
                {
                    why = "no sound server answers";
                    break;
                }
                PulseNative.MainloopWait(loop);
            }
        }
        finally
        {
            connection.Unlock();
        }
        if (why != null)
        {
            connection.Dispose();
            return null;
        }
        return connection;
    }

    public void Lock() => PulseNative.MainloopLock(_loop);

    public void Unlock() => PulseNative.MainloopUnlock(_loop);

    /// <summary>Wakes a thread waiting in <see cref="Wait"/> (from a callback, which runs on the loop thread).</summary>
    public void Signal() => PulseNative.MainloopSignal(_loop, 0);

    /// <summary>With the lock held: sleeps until a callback signals.</summary>
    public void Wait() => PulseNative.MainloopWait(_loop);

    /// <summary>With the lock held: waits for an operation to finish, then lets it go.</summary>
    public void Finish(nint operation)
    {
        if (operation == 0) return;
        while (PulseNative.OperationState(operation) == PulseNative.OperationRunning) Wait();
        PulseNative.OperationUnref(operation);
    }

    /// <summary>The connection behind a callback's user data.</summary>
    public static T? From<T>(nint userdata) where T : class
        => userdata == 0 ? null : GCHandle.FromIntPtr(userdata).Target as T;

    [UnmanagedCallersOnly]
    private static void OnContextState(nint context, nint userdata) => From<PulseConnection>(userdata)?.Signal();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PulseNative.MainloopStop(_loop);
        PulseNative.ContextDisconnect(_context);
        PulseNative.ContextUnref(_context);
        PulseNative.MainloopFree(_loop);
        if (_self.IsAllocated) _self.Free();
    }
}
