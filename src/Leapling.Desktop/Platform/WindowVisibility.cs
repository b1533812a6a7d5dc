using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>
/// Whether anyone can see the window: the window library tells a minimised or hidden window, and on X the window
/// system says when another window covers it wholly (or it is taken off the screen, as on another desktop). It
/// listens on a connection of its own, so the library's events are left as they are; a window system that says
/// nothing (a compositing one, or another system) leaves the window counted as seen.
/// </summary>
public sealed unsafe partial class WindowVisibility : IDisposable
{
    const long VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    const int VisibilityNotify = 15, UnmapNotify = 18, MapNotify = 19;
    const int FullyObscured = 2;

    IntPtr display;
    bool covered, unmapped;

    /// <summary>Starts listening for this process's window; call once it is open.</summary>
    public static WindowVisibility Watch()
    {
        var v = new WindowVisibility();
        if (!OperatingSystem.IsLinux()) return v;
        try
        {
            v.display = XOpenDisplay(IntPtr.Zero);
            if (v.display == IntPtr.Zero) return v;
            ulong pid = XInternAtom(v.display, "_NET_WM_PID", 1);
            ulong window = pid == 0 ? 0 : Find(v.display, XDefaultRootWindow(v.display), pid, (ulong)Environment.ProcessId, depth: 3);
            if (window == 0) { v.Dispose(); return v; }
            XSelectInput(v.display, window, VisibilityChangeMask | StructureNotifyMask);
            XFlush(v.display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { v.display = IntPtr.Zero; }
        return v;
    }

    /// <summary>
    /// The window the window library made for this process: one that says it is ours, and draws (the library's
    /// helper window only takes input). A window manager may have put it inside a frame of its own.
    /// </summary>
    static ulong Find(IntPtr display, ulong under, ulong pidAtom, ulong pid, int depth)
    {
        ulong root, parent, found = 0;
        ulong* children;
        uint count;
        if (XQueryTree(display, under, &root, &parent, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count && found == 0; i++)
            {
                ulong w = children[i];
                if (Owner(display, w, pidAtom) == pid && Draws(display, w)) found = w;
                else if (depth > 1) found = Find(display, w, pidAtom, pid, depth - 1);
            }
        }
        finally { if (children != null) XFree(children); }
        return found;
    }

    static ulong Owner(IntPtr display, ulong window, ulong pidAtom)
    {
        const ulong cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out int format, out ulong items, out _, out byte* data) != 0) return 0;
        ulong owner = format == 32 && items == 1 && data != null ? *(ulong*)data : 0;
        if (data != null) XFree(data);
        return owner;
    }

    static bool Draws(IntPtr display, ulong window)
    {
        // The attributes' class (InputOutput 1, InputOnly 2) sits after x, y, width, height, border, depth, the
        // visual and the root.
        var attributes = stackalloc long[32];
        return XGetWindowAttributes(display, window, attributes) != 0 && *(int*)((byte*)attributes + 40) == 1;
    }

    /// <summary>True while another window covers this one wholly, or it is off the screen; read after <see cref="Poll"/>.</summary>
    public bool Covered => covered || unmapped;

    /// <summary>Takes in what the window system has said since the last frame.</summary>
    public void Poll()
    {
        if (display == IntPtr.Zero) return;
        // An X event is at most 24 longs.
        var e = stackalloc long[24];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            switch (*(int*)e)
            {
                // type, serial, send_event, display, window, then the state.
                case VisibilityNotify: covered = *(int*)(e + 5) == FullyObscured; break;
                case UnmapNotify: unmapped = true; break;
                case MapNotify: unmapped = false; break;
            }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, ulong window, long* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, long* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
