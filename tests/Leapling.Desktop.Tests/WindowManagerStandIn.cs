namespace Leapling.Desktop.Tests;

/// <summary>
/// Does to a window what a desktop's window manager does when the player resizes, minimises or restores it, or
/// gives the focus to it or to another program, for a
/// virtual display that has none. A plain request to minimise goes to the window manager, so without one nothing
/// happens; here the window is unmapped and marked iconic, as a window manager does, and the game learns it the
/// way it would on a desktop.
/// </summary>
internal static unsafe class WindowManagerStandIn
{
    const int PropModeReplace = 0;
    const long NormalState = 1, IconicState = 3;

    /// <summary>Any size at all: without a window manager nobody holds the window to its minimum size.</summary>
    public static void Resize(string display, ulong window, uint width, uint height) =>
        Xlib.With(display, dpy => Xlib.XResizeWindow(dpy, window, width, height));

    /// <summary>The keyboard's focus to the window, as a click on it gives it on a desktop.</summary>
    public static void Focus(string display, ulong window) => Xlib.With(display, dpy => Xlib.XSetInputFocus(dpy, window, RevertToParent, CurrentTime));

    /// <summary>The keyboard's focus away from every window, as another program taking it leaves the game.</summary>
    public static void TakeFocus(string display) => Xlib.With(display, dpy => Xlib.XSetInputFocus(dpy, None, RevertToParent, CurrentTime));

    const int RevertToParent = 2;
    const ulong None = 0, CurrentTime = 0;

    public static void Minimise(string display, ulong window) => Xlib.With(display, dpy =>
    {
        Xlib.XUnmapWindow(dpy, window);
        SetState(dpy, window, IconicState);
    });

    public static void Restore(string display, ulong window) => Xlib.With(display, dpy =>
    {
        SetState(dpy, window, NormalState);
        Xlib.XMapWindow(dpy, window);
    });

    static void SetState(IntPtr dpy, ulong window, long state)
    {
        ulong wmState = Xlib.XInternAtom(dpy, "WM_STATE", 0);
        // The property is two 32-bit items (state, icon window), passed to the library as longs.
        long* data = stackalloc long[2];
        data[0] = state;
        data[1] = 0;
        Xlib.XChangeProperty(dpy, window, wmState, wmState, 32, PropModeReplace, (byte*)data, 2);
    }
}
