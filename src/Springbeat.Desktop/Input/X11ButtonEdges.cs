using System.Runtime.InteropServices;
using Springbeat.Engine;

namespace Springbeat.Desktop.Input;

/// <summary>
/// The mouse buttons' presses and releases as the X server saw them, each one, in order. Raylib
/// keeps only whether a button is down when it polls the window once a frame, so a click that goes
/// down and up between two polls (a touchpad tap, a quick click) never shows there. This reads the X
/// input extension's raw button events on a connection of its own (raw events go to every client
/// that asks, beside the window's own), and keeps those that happen with the pointer over the game's
/// window. Events sent straight to the window by another program (not through an input device)
/// are not among them: raylib's state still covers those. Null from <see cref="TryOpen"/> where
/// there is no X server or no input extension (Wayland, Windows, macOS): the game then reads
/// raylib's state alone.
/// </summary>
internal sealed unsafe class X11ButtonEdges : IDisposable
{
    public const int ButtonCount = 3;

    // XI_RawButtonPress, XI_RawButtonRelease; GenericEvent; XIAllMasterDevices.
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int GenericEvent = 35;
    private const int AllMasterDevices = 1;
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    private readonly nint _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private WindowArea _window;
    private readonly byte[] _event = new byte[192]; // an XEvent
    private readonly bool[] _down = new bool[ButtonCount];
    private bool _disposed;

    private X11ButtonEdges(nint display, nuint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>Opens the reader on the display the window is on, or null (said once in the log) where it cannot be had.</summary>
    public static X11ButtonEdges? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return Unavailable("the X display could not be opened");
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            // 2.1 or later: raw events come during the window's own grab of the button too (2.0 held them back).
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return Unavailable("the X server has no input extension 2.1");
            }
            nuint root = XDefaultRootWindow(display);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var select = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, root, &select, 1);
            XFlush(display);
            return new X11ButtonEdges(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable(e.Message);
        }
    }

    private static X11ButtonEdges? Unavailable(string why)
    {
        Log.Info("Mouse buttons are read once a frame (" + why + "): a click shorter than a frame may be missed");
        return null;
    }

    /// <summary>Where the game's window stands on the screen, in screen pixels.</summary>
    public readonly record struct WindowArea(int X, int Y, int Width, int Height);

    /// <summary>
    /// Takes the events that came since the last call. For each button (0 left, 1 right, 2 middle):
    /// whether it went down and whether it went up meanwhile, and whether it is down now, by the
    /// events alone. A press is kept only with the pointer over <paramref name="window"/> (its
    /// release is kept with it, wherever it happens).
    /// </summary>
    public void Read(WindowArea window, Span<bool> pressed, Span<bool> released, Span<bool> down)
    {
        _window = window;
        pressed.Clear();
        released.Clear();
        fixed (byte* ev = _event)
        {
            bool? over = null;
            while (!_disposed && XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
                int kind = *(int*)(ev + 36);
                if (kind != RawButtonPress && kind != RawButtonRelease) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                // XIRawEvent: the button number ("detail") after the header, the time and the two device ids.
                byte* data = *(byte**)(ev + 48);
                int button = ButtonOf(*(int*)(data + 56));
                XFreeEventData(_display, ev);
                if (button < 0) continue;
                if (kind == RawButtonPress)
                {
                    over ??= PointerOverWindow();
                    if (!over.Value || _down[button]) continue;
                    _down[button] = true;
                    pressed[button] = true;
                }
                else if (_down[button])
                {
                    _down[button] = false;
                    released[button] = true;
                }
            }
        }
        _down.CopyTo(down);
    }

    /// <summary>The pointer stands over the game's window now (asked of the X server, not of the window's last poll).</summary>
    private bool PointerOverWindow()
    {
        nuint rootReturn, child;
        int rootX, rootY, winX, winY;
        uint state;
        if (XQueryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &winX, &winY, &state) == 0) return false;
        var w = _window;
        return rootX >= w.X && rootX < w.X + w.Width && rootY >= w.Y && rootY < w.Y + w.Height;
    }

    /// <summary>X's buttons 1, 3 and 2 are the game's 0 (left), 1 (right) and 2 (middle); the wheel's are not buttons here.</summary>
    private static int ButtonOf(int x) => x switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(LibX11)] private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
