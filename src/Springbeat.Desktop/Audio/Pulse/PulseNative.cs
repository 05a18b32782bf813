/*
 * Declares the libpulse structures, constants and functions through which a threaded main loop, a
 * context and its streams are driven. A loop is created and started, a context is connected on it,
 * and queries or streams then run on that context. Results arrive in callbacks on the loop's
 * thread, which signal a caller waiting with the loop's lock held. Calls on a context or stream
 * from other threads need that lock, and the structures must match the C layout field by field.
 */
using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Audio.Pulse;

/// <summary>
/// The few calls of the sound server's client library that the timing measure and the latency
/// probe need. The library is loaded on first use; where it is missing the callers say so and go on.
/// </summary>
internal static unsafe partial class PulseNative
{
    private const string Library = "libpulse.so.0";

    /// <summary>
    /// These constants repeat the values of the library's C enums and flags, so they cannot be
    /// renumbered.
    /// </summary>
    public const int SampleFloat32Le = 5;
    public const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    public const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    /// <summary>
    /// Bit flags, combined with |: all three together make 0x200A.
    /// </summary>
    public const int StreamInterpolateTiming = 0x2, StreamAutoTimingUpdate = 0x8, StreamAdjustLatency = 0x2000;
    /// <summary>
    /// Any other state means the operation has ended, whether it completed or was cancelled.
    /// </summary>
    public const int OperationRunning = 0;

    /// <summary>
    /// Takes 12 bytes: two 4-byte fields, the channel byte and 3 bytes of padding, which also count
    /// where it is nested in the larger structures.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleFormat
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Sizes are in bytes, and uint.MaxValue asks for the server's default. For a recording stream
    /// only MaxLength and FragmentSize have an effect; the others concern playback.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint Prebuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    /// <summary>The leading fields of the server's sink description (the rest is never read).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SinkInfoHead
    {
        /// <summary>
        /// Because the tail is left out, this may only be read through a pointer the library
        /// supplies, never allocated for the library to fill.
        /// </summary>
        public nint Name;
        public uint Index;
        public nint Description;
        public SampleFormat SampleFormat;
    }

    /// <summary>
    /// The server's description of one playing stream, up to the fields read here: the two
    /// latencies (queued in the server, and the sink's own) and the property list.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SinkInputInfo
    {
        /// <summary>
        /// Fields that nobody reads must stay, since they set the offsets of those that are read:
        /// in a 64-bit process BufferMicroseconds lies at byte 304 and Properties at 344.
        /// </summary>
        public uint Index;
        public nint Name;
        public uint OwnerModule;
        public uint Client;
        public uint Sink;
        public SampleFormat SampleFormat;
        public ChannelMap ChannelMap;
        public ChannelVolume Volume;
        public ulong BufferMicroseconds;
        public ulong SinkMicroseconds;
        public nint ResampleMethod;
        public nint Driver;
        public int Mute;
        public nint Properties;
    }

    /// <summary>
    /// All 32 entries are present whatever Channels says, so the size is fixed: 1 byte, 3 of
    /// padding and 128 make 132.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ChannelMap
    {
        public byte Channels;
        public fixed int Map[32];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct ChannelVolume
    {
        public byte Channels;
        public fixed uint Values[32];
    }

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_new")]
    public static partial nint MainloopNew();

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_start")]
    public static partial int MainloopStart(nint loop);

    /// <summary>
    /// Waits for the loop's thread to end, so calling it with the lock held would deadlock.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_stop")]
    public static partial void MainloopStop(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_free")]
    public static partial void MainloopFree(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_lock")]
    public static partial void MainloopLock(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_unlock")]
    public static partial void MainloopUnlock(nint loop);

    /// <summary>
    /// Gives up the lock while asleep and holds it again on return. It can wake for an unrelated
    /// signal, so callers check their condition in a loop.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_wait")]
    public static partial void MainloopWait(nint loop);

    /// <summary>
    /// A nonzero waitForAccept would hold the loop's thread until the waiter accepts, which keeps
    /// callback data alive for it; zero only wakes the waiter.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_signal")]
    public static partial void MainloopSignal(nint loop, int waitForAccept);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_get_api")]
    public static partial nint MainloopApi(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint ContextNew(nint api, string name);

    /// <summary>
    /// Success only means that connecting has begun; the outcome shows in ContextState. A zero
    /// server picks the default one.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_connect")]
    public static partial int ContextConnect(nint context, nint server, int flags, nint spawnApi);

    [LibraryImport(Library, EntryPoint = "pa_context_get_state")]
    public static partial int ContextState(nint context);

    /// <summary>
    /// Callbacks are raw pointers to static unmanaged methods, so there is no delegate to keep
    /// alive; the object is found through userdata.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_set_state_callback")]
    public static partial void ContextSetStateCallback(nint context, delegate* unmanaged<nint, nint, void> callback, nint userdata);

    [LibraryImport(Library, EntryPoint = "pa_context_disconnect")]
    public static partial void ContextDisconnect(nint context);

    [LibraryImport(Library, EntryPoint = "pa_context_unref")]
    public static partial void ContextUnref(nint context);

    /// <summary>
    /// Returns an operation that the caller must release with OperationUnref, as the list query
    /// below does.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_get_sink_info_by_name", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint GetSinkInfoByName(nint context, string name, delegate* unmanaged<nint, SinkInfoHead*, int, nint, void> callback, nint userdata);

    /// <summary>
    /// Calls back once per playing stream, then once more with a nonzero end argument and no info,
    /// so even an empty list produces a call.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_get_sink_input_info_list")]
    public static partial nint GetSinkInputInfoList(nint context, delegate* unmanaged<nint, SinkInputInfo*, int, nint, void> callback, nint userdata);

    [LibraryImport(Library, EntryPoint = "pa_operation_get_state")]
    public static partial int OperationState(nint operation);

    [LibraryImport(Library, EntryPoint = "pa_operation_unref")]
    public static partial void OperationUnref(nint operation);

    /// <summary>
    /// Returns a raw pointer because the text belongs to the property list: a string return would
    /// make the marshaller free it. Zero means the key is missing.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_proplist_gets", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint ProplistGet(nint properties, string key);

    [LibraryImport(Library, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint StreamNew(nint context, string name, SampleFormat* format, nint channelMap);

    [LibraryImport(Library, EntryPoint = "pa_stream_connect_record", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StreamConnectRecord(nint stream, string? device, BufferAttr* attr, int flags);

    [LibraryImport(Library, EntryPoint = "pa_stream_get_state")]
    public static partial int StreamState(nint stream);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_state_callback")]
    public static partial void StreamSetStateCallback(nint stream, delegate* unmanaged<nint, nint, void> callback, nint userdata);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_read_callback")]
    public static partial void StreamSetReadCallback(nint stream, delegate* unmanaged<nint, nuint, nint, void> callback, nint userdata);

    /// <summary>
    /// Three outcomes matter: no bytes means the buffer is empty, bytes with null data mean a hole,
    /// and otherwise data points at samples valid until StreamDrop.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_peek")]
    public static partial int StreamPeek(nint stream, void** data, nuint* bytes);

    [LibraryImport(Library, EntryPoint = "pa_stream_drop")]
    public static partial int StreamDrop(nint stream);

    /// <summary>
    /// The size and the sign come separately, since the microseconds are unsigned. A negative
    /// return means no figure is available, as before the first timing data arrives.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_get_latency")]
    public static partial int StreamLatency(nint stream, ulong* microseconds, int* negative);

    [LibraryImport(Library, EntryPoint = "pa_stream_disconnect")]
    public static partial int StreamDisconnect(nint stream);

    /// <summary>
    /// Releases the caller's reference only; ending the transfer is the job of StreamDisconnect,
    /// which comes first.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_unref")]
    public static partial void StreamUnref(nint stream);
}
