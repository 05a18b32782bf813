using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// Binds the window library's native functions on a thread of their own as the window opens. The
/// runtime finds a native function at its first call, and that lookup allocates on the calling
/// thread: without this, the first landing sound, the first stop of a sound or a panel's first
/// text would each cost a run frame an allocation. A function the library lacks is skipped.
/// </summary>
internal static class NativeBinding
{
    public static void BindAhead()
        => new Thread(BindAll) { IsBackground = true, Name = "native binding", Priority = ThreadPriority.BelowNormal }.Start();

    /// <summary>Binds every native function of the two classes.</summary>
    private static void BindAll()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        Bind(typeof(Raylib).GetMethods(all));
        Bind(typeof(Rlgl).GetMethods(all));
    }

    private static void Bind(MethodInfo[] methods)
    {
        foreach (var m in methods)
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(m);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
            {
                // Not in this build of the library (or not loadable): its first call, if any, says so.
            }
        }
    }
}
