using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>One press or release of a mouse button, where it happened, in window pixels from the top-left.</summary>
public readonly record struct ButtonEdge(int Button, bool Down, Vector2 At);

/// <summary>
/// Every press and release of the mouse buttons, in the order the window system delivered them. The window library
/// keeps only whether a button is down at each frame, so a click shorter than a frame (a quick click, a touchpad's
/// tap, any click on a slow frame) would never be seen. Its display connection is watched instead: the X library
/// lets a program convert an event kind itself, and the conversion of presses and releases is passed through here
/// on its way to the window library, which then handles them as before.
/// </summary>
/// <remarks>
/// Only under X with a GLX context current (the window's own display is the context's); elsewhere, or if the hook
/// cannot be set, nothing is recorded and the buttons are read as the library keeps them. Conversions run on
/// whichever thread reads from the connection, so the queue is locked; it holds a bounded number of edges and
/// allocates nothing.
/// </remarks>
public static unsafe partial class ButtonEdges
{
    const int ButtonPress = 4, ButtonRelease = 5;
    const int Capacity = 128;

    static readonly object gate = new();
    static readonly ButtonEdge[] queue = new ButtonEdge[Capacity];
    static int head, count;
    static delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int> pressWas, releaseWas;

    /// <summary>True once the window's connection is watched.</summary>
    public static bool Watching { get; private set; }

    /// <summary>Watches the display of the current GLX context; false (and nothing changed) where there is none.</summary>
    public static bool Watch()
    {
        if (Watching) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        IntPtr display;
        try { display = glXGetCurrentDisplay(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
        if (display == IntPtr.Zero) return false;
        try
        {
            pressWas = XESetWireToEvent(display, ButtonPress, &Convert);
            releaseWas = XESetWireToEvent(display, ButtonRelease, &Convert);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        Watching = true;
        return true;
    }

    /// <summary>Moves the edges told since the last call into <paramref name="into"/>, oldest first; how many.</summary>
    public static int Drain(Span<ButtonEdge> into)
    {
        lock (gate)
        {
            int n = Math.Min(count, into.Length);
            for (int i = 0; i < n; i++) into[i] = queue[(head + i) % Capacity];
            head = (head + n) % Capacity;
            count -= n;
            return n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Convert(IntPtr display, XButtonEvent* to, byte* wire)
    {
        // The wire event's first byte is its kind; the top bit only says it was sent by another client.
        bool press = (wire[0] & 0x7f) == ButtonPress;
        var was = press ? pressWas : releaseWas;
        int kept = was(display, to, wire);
        // X numbers the buttons 1 left, 2 middle, 3 right (4 and up are the wheel): the engine's 0, 2 and 1.
        int button = to->button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (kept != 0 && button >= 0)
        {
            lock (gate)
            {
                // A queue nobody drains (no frames for a while) keeps the newest: the state read later settles the rest.
                if (count == Capacity) { head = (head + 1) % Capacity; count--; }
                queue[(head + count++) % Capacity] = new ButtonEdge(button, press, new Vector2(to->x, to->y));
            }
        }
        return kept;
    }

    /// <summary>The start of the X library's button event, as laid out on 64-bit systems.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XButtonEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window, root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, button;
        public int same_screen;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int> XESetWireToEvent(IntPtr display, int eventNumber,
        delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int> proc);
}
