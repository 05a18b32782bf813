/*
 * Opens its own connection to the X server and sends one client message to the window whose
 * decimal id the caller gives. Request runs every step in order: connect, look up two atoms, send,
 * flush, disconnect. It returns without waiting for the window to react, so a caller that needs it
 * gone has to watch for that itself.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW message.
/// (This xdotool's windowclose destroys the window under the program instead.)
/// </summary>
internal static partial class X11Close
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Sequential layout pads each int to 8 bytes on 64-bit, which puts window at offset 32 and l0
    /// at 56, where Xlib expects them.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)] // the size of the XEvent union
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [LibraryImport(Lib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    public static void Request(string windowId)
    {
        nuint window = nuint.Parse(windowId, CultureInfo.InvariantCulture);
        nint display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("the X display cannot be opened");
        try
        {
            // Format 32 marks the data as five longs; l1, the timestamp, stays 0, which is
            // CurrentTime.
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                window = window,
                message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(display, window, 0, 0, ref e) == 0) throw new InvalidOperationException("the close message was not sent");
            // Xlib only queues the request, so it is pushed out here.
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
