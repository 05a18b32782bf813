using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// The screen less its panels, as the window manager tells it (the root window's _NET_WORKAREA).
/// Raylib gives a monitor's size but not its work area. Null without an X display or a window manager
/// that says (none under a bare virtual display: there the whole monitor is the work area).
/// </summary>
internal static unsafe class X11WorkArea
{
    private const string LibX11 = "libX11.so.6";
    private const nuint AnyPropertyType = 0;
    private const int Success = 0;

    public static WindowPlacement.Area? TryGet()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            try
            {
                nuint atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                nuint actualType;
                int actualFormat;
                nuint items, bytesAfter;
                byte* data;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, AnyPropertyType,
                        &actualType, &actualFormat, &items, &bytesAfter, &data) != Success || data == null) return null;
                try
                {
                    // 32-bit items come as longs: x, y, width, height of the first desktop.
                    if (actualFormat != 32 || items < 4) return null;
                    var v = (nint*)data;
                    return new WindowPlacement.Area((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(LibX11)] private static extern int XFree(void* data);
    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
}
