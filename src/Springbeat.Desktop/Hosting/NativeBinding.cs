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
    public static Thread BindAhead()
    {
        var thread = new Thread(() => BindAll()) { IsBackground = true, Name = "native binding", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Binds every native function of the two classes; returns how many were bound.</summary>
    internal static int BindAll()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        return Bind(typeof(Raylib).GetMethods(all)) + Bind(typeof(Rlgl).GetMethods(all));
    }

    private static int Bind(MethodInfo[] methods)
    {
        int bound = 0;
        foreach (var m in methods)
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(m);
                bound++;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
            {
                // Not in this build of the library (or not loadable): its first call, if any, says so.
            }
        }
        return bound;
    }
}
