using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>
/// The system allocator's free memory handed back. A software graphics driver compiles a shader the first time a
/// new kind of drawing comes along and copies pictures on their way to the card; its scratch is freed, but glibc
/// keeps freed memory in the middle of its heap resident until asked to give it back. Asked every ten seconds, it
/// returns about 5 MB in five minutes of play, in under a millisecond each time.
/// </summary>
static partial class NativeHeap
{
    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    static bool missing;

    public static void Trim()
    {
        if (missing || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        // Another C library has its own ways.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }
}
