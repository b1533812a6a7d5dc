using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the windowing library ends the process from inside
/// window creation, so we ask the X server ourselves first: a connection that opens is a display that works.
/// </summary>
/// <remarks>
/// The connection is kept open for the life of the process. A server with no other client (a virtual display
/// started for the game alone) resets itself when its last client leaves, and refuses connections meanwhile:
/// closing this one would let the window's own connection, a moment later, arrive during that reset and fail.
/// </remarks>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display found: start Leapling from a desktop session, or under xvfb-run";

    static IntPtr held;

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // The bundled windowing library speaks X11 only (a Wayland session offers it through XWayland).
        if (string.IsNullOrWhiteSpace(display)) return false;
        try
        {
            if (held != IntPtr.Zero) return true;
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            held = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No X client library: the window could not be opened either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
}
