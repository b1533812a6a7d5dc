/*
 * Calls libX11 directly so that tests can act on windows as an X client of their own. With owns
 * the connection and lends it to a callback, which passes the pointer to the other calls; it must
 * not be kept, because it is closed on return. Window ids and atoms are C unsigned longs, hence
 * ulong on 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Leapling.Desktop.Tests;

/// <summary>The few calls of the X client library the window tests make, and a connection that is always closed.</summary>
internal static unsafe partial class Xlib
{
    /// <summary>Opens the display, runs <paramref name="act"/>, waits until the server has done it, and closes.</summary>
    public static void With(string display, Action<IntPtr> act)
    {
        // A failed open returns null, so the check stands before the try and XCloseDisplay never
        // receives a null pointer.
        IntPtr dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, "cannot open display " + display);
        try
        {
            act(dpy);
            // Xlib buffers requests, so without this a test could look before the server had
            // acted. Zero keeps queued events. A throwing callback skips it but still closes the
            // connection.
            XSync(dpy, 0);
        }
        finally { XCloseDisplay(dpy); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// The pointer must address a whole XEvent, 192 bytes on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    public static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte* ev);

    [LibraryImport("libX11.so.6")]
    public static partial int XResizeWindow(IntPtr display, ulong window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    public static partial int XUnmapWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    public static partial int XMapWindow(IntPtr display, ulong window);

    /// <summary>
    /// The count is in items of the given format, not bytes; format 32 reads C longs, 8 bytes each
    /// here.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    public static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode,
        byte* data, int count);

    [LibraryImport("libX11.so.6")]
    public static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height,
        uint border, ulong borderColour, ulong background);

    [LibraryImport("libX11.so.6")]
    public static partial int XWarpPointer(IntPtr display, ulong from, ulong to, int fromX, int fromY, uint fromWidth, uint fromHeight,
        int x, int y);

    [LibraryImport("libX11.so.6")]
    public static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
