using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Drops files onto a window as a file manager does, by the drag-and-drop protocol of X (XDND,
/// version 5): enter with the text/uri-list type, a position over the window, the drop once the
/// window has said it accepts, the file list handed over when it asks for the selection, and the
/// window's "finished" awaited. (xdotool moves the pointer and presses buttons, but cannot drag
/// files from anywhere.)
/// </summary>
internal static partial class XdndDrop
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int Version = 5;

    // Offsets in the 192-byte XEvent union on 64-bit X: every event starts type, serial, send_event, display, window.
    private const int TypeAt = 0, WindowAt = 32, MessageTypeAt = 40, FormatAt = 48, DataAt = 56;

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderPixel, nuint background);
    [LibraryImport(Lib)] private static partial int XDestroyWindow(nint display, nuint window);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XSetSelectionOwner(nint display, nuint selection, nuint owner, nuint time);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte[] e);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);
    [LibraryImport(Lib)] private static partial int XPending(nint display);
    [LibraryImport(Lib)] private static partial int XNextEvent(nint display, byte[] e);
    [LibraryImport(Lib)] private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);
    [LibraryImport(Lib)] private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    /// <summary>Drops <paramref name="paths"/> at the middle of <paramref name="windowId"/> (xdotool's
    /// decimal id) of a <paramref name="width"/> × <paramref name="height"/> window; returns when the
    /// window says the drop is finished.</summary>
    public static void Drop(string windowId, IReadOnlyList<string> paths, int width, int height, int timeoutMs = 10_000)
    {
        nuint target = nuint.Parse(windowId, CultureInfo.InvariantCulture);
        nint display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("the X display cannot be opened");
        nuint source = 0;
        try
        {
            nuint root = XDefaultRootWindow(display);
            source = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
            nuint selection = XInternAtom(display, "XdndSelection", 0);
            nuint uriList = XInternAtom(display, "text/uri-list", 0);
            nuint copy = XInternAtom(display, "XdndActionCopy", 0);
            XSetSelectionOwner(display, selection, source, 0);
            XTranslateCoordinates(display, target, root, width / 2, height / 2, out int rootX, out int rootY, out _);

            Send(display, target, XInternAtom(display, "XdndEnter", 0), (nint)source, Version << 24, (nint)uriList, 0, 0);
            Send(display, target, XInternAtom(display, "XdndPosition", 0), (nint)source, 0, (rootX << 16) | rootY, 0, (nint)copy);
            Await(display, XInternAtom(display, "XdndStatus", 0), timeoutMs, e =>
            {
                if ((ReadLong(e, DataAt + 8) & 1) == 0) throw new InvalidOperationException("the window does not take the drop");
            }, null);
            Send(display, target, XInternAtom(display, "XdndDrop", 0), (nint)source, 0, 0, 0, 0);

            // The window asks for the selection as a uri list; it gets the files, then says it is done.
            var list = new StringBuilder();
            foreach (string p in paths) list.Append(new Uri(p).AbsoluteUri).Append("\r\n");
            byte[] text = Encoding.UTF8.GetBytes(list.ToString());
            Await(display, XInternAtom(display, "XdndFinished", 0), timeoutMs, null, request =>
            {
                nuint requestor = (nuint)ReadLong(request, 40), sel = (nuint)ReadLong(request, 48), type = (nuint)ReadLong(request, 56);
                nuint property = (nuint)ReadLong(request, 64), time = (nuint)ReadLong(request, 72);
                if (type == uriList) XChangeProperty(display, requestor, property, uriList, 8, 0, text, text.Length);
                var notify = new byte[192];
                WriteInt(notify, TypeAt, SelectionNotify);
                WriteLong(notify, 32, (nint)requestor);
                WriteLong(notify, 40, (nint)sel);
                WriteLong(notify, 48, (nint)type);
                WriteLong(notify, 56, type == uriList ? (nint)property : 0);
                WriteLong(notify, 64, (nint)time);
                XSendEvent(display, requestor, 0, 0, notify);
                XFlush(display);
            });
        }
        finally
        {
            if (source != 0) XDestroyWindow(display, source);
            XCloseDisplay(display);
        }
    }

    private static void Send(nint display, nuint target, nuint type, nint l0, nint l1, nint l2, nint l3, nint l4)
    {
        var e = new byte[192];
        WriteInt(e, TypeAt, ClientMessage);
        WriteLong(e, WindowAt, (nint)target);
        WriteLong(e, MessageTypeAt, (nint)type);
        WriteInt(e, FormatAt, 32);
        nint[] data = [l0, l1, l2, l3, l4];
        for (int i = 0; i < 5; i++) WriteLong(e, DataAt + 8 * i, data[i]);
        if (XSendEvent(display, target, 0, 0, e) == 0) throw new InvalidOperationException("the drop message was not sent");
        XFlush(display);
    }

    /// <summary>Reads our window's events until a client message of <paramref name="type"/>; selection requests meanwhile go to <paramref name="onRequest"/>.</summary>
    private static void Await(nint display, nuint type, int timeoutMs, Action<byte[]>? onMessage, Action<byte[]>? onRequest)
    {
        var watch = Stopwatch.StartNew();
        var e = new byte[192];
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (XPending(display) == 0)
            {
                Thread.Sleep(5);
                continue;
            }
            XNextEvent(display, e);
            int kind = BitConverter.ToInt32(e, TypeAt);
            if (kind == SelectionRequest) onRequest?.Invoke(e);
            else if (kind == ClientMessage && (nuint)ReadLong(e, MessageTypeAt) == type)
            {
                onMessage?.Invoke(e);
                return;
            }
        }
        throw new TimeoutException("the window did not answer the drop");
    }

    private static nint ReadLong(byte[] e, int at) => (nint)BitConverter.ToInt64(e, at);
    private static void WriteLong(byte[] e, int at, nint v) => BitConverter.TryWriteBytes(e.AsSpan(at), (long)v);
    private static void WriteInt(byte[] e, int at, int v) => BitConverter.TryWriteBytes(e.AsSpan(at), v);
}
