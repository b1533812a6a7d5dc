using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Leapling.Desktop;

/// <summary>
/// The window library has a capture of its own on F12: a picture named screenshotNNN.png, and with the left
/// Control key held a recording, screenrecNNN.gif, growing in memory until the keys come again. The key is built
/// into the library, so it cannot be taken away; instead the library's files are refused where it saves them, the
/// recording is kept from starting, and the library's remark that its picture was not saved is not printed. F12
/// remains the game's screenshot key.
/// </summary>
static unsafe partial class LibraryCapture
{
    [GeneratedRegex(@"^(screenshot\d{3,}\.png|screenrec\d{3,}\.gif)$")]
    private static partial Regex OwnCapture();

    /// <summary>Before the window opens: every file the library saves from now on passes through here.</summary>
    public static void Install() => Raylib.SetSaveFileDataCallback(&Save);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static CBool Save(sbyte* fileName, void* data, int dataSize)
    {
        try
        {
            var path = Marshal.PtrToStringUTF8((nint)fileName);
            if (path is null || OwnCapture().IsMatch(Path.GetFileName(path))) return false;
            // Nothing of the game saves through the library today; anything else still gets written as asked.
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, Math.Max(0, dataSize)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Just before the frame is shown, when the library looks at F12: it checks the left Control key's state to
    /// pick the recording, so that state is let go first (the game reads no Control key). Its remark on the
    /// picture it could not save is below the level that is printed while the frame is shown.
    /// </summary>
    public static void BeforeShow()
    {
        var up = new AutomationEvent { Type = KeyUp };
        up.Params[0] = (int)KeyboardKey.LeftControl;
        Raylib.PlayAutomationEvent(up);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    public static void AfterShow() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    // The library's event kind for a key let go.
    const uint KeyUp = 1;
}
