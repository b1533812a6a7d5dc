using System.Runtime.InteropServices;

namespace Leapling.Desktop.Tests;

/// <summary>
/// Does to a window what a desktop's window manager does when the player resizes, minimises or restores it, for a
/// virtual display that has none. A plain request to minimise goes to the window manager, so without one nothing
/// happens; here the window is unmapped and marked iconic, as a window manager does, and the game learns it the
/// way it would on a desktop.
/// </summary>
internal static unsafe partial class WindowManagerStandIn
{
    const int PropModeReplace = 0;
    const long NormalState = 1, IconicState = 3;

    /// <summary>Any size at all: without a window manager nobody holds the window to its minimum size.</summary>
    public static void Resize(string display, ulong window, uint width, uint height) =>
        With(display, dpy => XResizeWindow(dpy, window, width, height));

    public static void Minimise(string display, ulong window) => With(display, dpy =>
    {
        XUnmapWindow(dpy, window);
        SetState(dpy, window, IconicState);
    });

    public static void Restore(string display, ulong window) => With(display, dpy =>
    {
        SetState(dpy, window, NormalState);
        XMapWindow(dpy, window);
    });

    static void SetState(IntPtr dpy, ulong window, long state)
    {
        ulong wmState = XInternAtom(dpy, "WM_STATE", 0);
        // The property is two 32-bit items (state, icon window), passed to the library as longs.
        long* data = stackalloc long[2];
        data[0] = state;
        data[1] = 0;
        XChangeProperty(dpy, window, wmState, wmState, 32, PropModeReplace, (byte*)data, 2);
    }

    static void With(string display, Action<IntPtr> act)
    {
        IntPtr dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, "cannot open display " + display);
        try
        {
            act(dpy);
            XSync(dpy, 0);
        }
        finally { XCloseDisplay(dpy); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(IntPtr display, ulong window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    private static partial int XUnmapWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode,
        byte* data, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
