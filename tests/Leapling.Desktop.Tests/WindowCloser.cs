using System.Runtime.InteropServices;

namespace Leapling.Desktop.Tests;

/// <summary>
/// Asks a window to close the way a desktop's close button does (the window manager's delete message), for a
/// virtual display that has no window manager to click.
/// </summary>
internal static unsafe partial class WindowCloser
{
    const int ClientMessage = 33;

    public static void RequestClose(string display, ulong window)
    {
        IntPtr dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, "cannot open display " + display);
        try
        {
            ulong protocols = XInternAtom(dpy, "WM_PROTOCOLS", 0);
            ulong delete = XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union, 64-bit layout.
            byte* ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(int*)(ev + 16) = 1;              // send_event
            *(IntPtr*)(ev + 24) = dpy;         // display
            *(ulong*)(ev + 32) = window;       // window
            *(ulong*)(ev + 40) = protocols;    // message_type
            *(int*)(ev + 48) = 32;             // format
            *(long*)(ev + 56) = (long)delete;  // data.l[0]
            Assert.True(XSendEvent(dpy, window, 0, 0, ev) != 0, "the close request was not sent");
            XFlush(dpy);
        }
        finally { XCloseDisplay(dpy); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
