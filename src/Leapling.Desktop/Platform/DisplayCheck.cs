using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>
/// Whether a window can be opened at all, and what happens when the display goes away. Without a display the
/// windowing library ends the process from inside window creation, so we ask the X server ourselves first: a
/// connection that opens is a display that works. A display that was there and is lost would otherwise end the
/// process from inside the X library, unsaved; the game is told first.
/// </summary>
/// <remarks>
/// The connection is kept open for the life of the process. A server with no other client (a virtual display
/// started for the game alone) resets itself when its last client leaves, and refuses connections meanwhile:
/// closing this one would let the window's own connection, a moment later, arrive during that reset and fail.
/// </remarks>
public static unsafe partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display found: start Leapling from a desktop session, or under xvfb-run";

    /// <summary>
    /// A display answers a new connection at once; one that has not answered in this long is frozen (a stopped
    /// server, a hung remote link) and waiting on it would hang the start for ever.
    /// </summary>
    public const int AnswerSeconds = 10;

    public static string FrozenMessage(string display) =>
        $"the display {display} does not answer (waited {AnswerSeconds} seconds): start Leapling once the desktop responds";

    /// <summary>Why the last <see cref="HasDisplay"/> said no, in words for the player.</summary>
    public static string Problem { get; private set; } = NoDisplayMessage;

    static IntPtr held;
    static Action? lost;
    static int losing;

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Problem = NoDisplayMessage;
        // The bundled windowing library speaks X11 only (a Wayland session offers it through XWayland).
        if (string.IsNullOrWhiteSpace(display)) return false;
        if (held != IntPtr.Zero) return true;
        // The connection is made off the main thread so that a server that never answers cannot hold the start.
        var opening = Task.Factory.StartNew(() =>
        {
            try { return XOpenDisplay(display); }
            // No X client library: the window could not be opened either.
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return IntPtr.Zero; }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!opening.Wait(TimeSpan.FromSeconds(AnswerSeconds)))
        {
            Problem = FrozenMessage(display);
            return false;
        }
        if (opening.Result == IntPtr.Zero) return false;
        held = opening.Result;
        XSetIOErrorHandler(&OnConnectionLost);
        return true;
    }

    /// <summary>
    /// What to do when the connection to the display breaks: save and say so. The process ends right after it,
    /// with exit code 1, as the X library allows nothing else once its connection is gone.
    /// </summary>
    public static void WhenLost(Action onLost) => lost = onLost;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnConnectionLost(IntPtr display)
    {
        // Saving can touch the display again and land here once more; the first time is the one that counts.
        if (Interlocked.Exchange(ref losing, 1) == 0)
        {
            try
            {
                if (lost is { } onLost) onLost();
                else Console.Error.WriteLine("leapling: the connection to the display was lost");
            }
            catch (Exception e) { Console.Error.WriteLine("leapling: the connection to the display was lost: " + e.Message); }
        }
        // Straight out: the libraries' own exit handlers would only reach for the dead display again.
        _exit(1);
        return 0;
    }

    /// <summary>Ends the process at once, running nothing more: for a start that cannot go on and cannot be undone.</summary>
    public static void ExitNow(int status) => _exit(status);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}

/// <summary>The display the window was on went away while the game ran.</summary>
public sealed class DisplayLostException() : Exception("the connection to the display was lost");
