namespace Leapling.Desktop.Tests;

/// <summary>
/// Asks a window to close the way a desktop's close button does (the window manager's delete message), for a
/// virtual display that has no window manager to click.
/// </summary>
internal static unsafe class WindowCloser
{
    const int ClientMessage = 33;

    public static void RequestClose(string display, ulong window)
    {
        Xlib.With(display, dpy =>
        {
            ulong protocols = Xlib.XInternAtom(dpy, "WM_PROTOCOLS", 0);
            ulong delete = Xlib.XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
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
            Assert.True(Xlib.XSendEvent(dpy, window, 0, 0, ev) != 0, "the close request was not sent");
        });
    }
}
