using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Leapling.Engine;

/// <summary>
/// The few file operations the runtime's own file calls cannot do safely in a folder someone else may have
/// planted things in: open without blocking on a FIFO, ask what kind of thing was opened and who owns it, open
/// without following a link, and lock a file. Linux calls (the C library only, present on every system);
/// elsewhere the managed calls stand in, with the checks they allow.
/// </summary>
public static partial class PosixFiles
{
    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100;
    const uint STATX_TYPE = 0x1, STATX_MODE = 0x2, STATX_UID = 0x8, STATX_INO = 0x100, STATX_SIZE = 0x200;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000,
        S_IFBLK = 0x6000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int ENOENT = 2, ENOTDIR = 20, EAGAIN = 11, ERANGE = 34, ELOOP = 40;
    const int OwnerReadWrite = 0x180; // 0600

    // The C library by its versioned name, as the loader knows it on every glibc system.
    const string Libc = "libc.so.6";

    static bool? native;

    /// <summary>True when the C library's calls can be made; else the managed stand-ins are used.</summary>
    static bool Native => native ??= Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return statx(AT_FDCWD, "/", 0, STATX_TYPE, out _) == 0 && geteuid() != uint.MaxValue; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>What a read of a file found: its bytes, or why there are none (null problem and bytes: no file).</summary>
    public readonly record struct ReadResult(byte[]? Bytes, string? Problem)
    {
        public bool Absent => Bytes is null && Problem is null;
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Anything else found at the path
    /// (a FIFO, a device, a folder, a file that grows past the cap while read) is a problem, reported in words that
    /// complete "the file …" (<paramref name="what"/> names the kind of file in them); nothing blocks and nothing
    /// larger than the cap is read, whatever size the file claims.
    /// </summary>
    public static ReadResult ReadRegular(string path, long maxBytes, string what = "a save file")
    {
        if (!Native) return ReadManaged(path, maxBytes, what);
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? default : new ReadResult(null, "it cannot be read: " + Marshal.GetPInvokeErrorMessage(errno));
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, out var st) != 0)
            return new ReadResult(null, "it cannot be read: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        if ((st.Mode & S_IFMT) != S_IFREG) return new ReadResult(null, "it is " + KindOf(st.Mode) + ", not a file");
        if ((long)st.Size > maxBytes) return new ReadResult(null, $"it is {st.Size} bytes, larger than {what} can be");
        // The size can change under us; never read past the cap whatever it said.
        var buffer = new byte[(int)st.Size + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return new ReadResult(null, $"it is larger than {maxBytes} bytes, more than {what} can be");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n <= 0) break;
            total += n;
        }
        return new ReadResult(buffer.AsSpan(0, total).ToArray(), null);
    }

    static ReadResult ReadManaged(string path, long maxBytes, string what)
    {
        if (Directory.Exists(path)) return new ReadResult(null, "it is a folder, not a file");
        if (!File.Exists(path)) return default;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > maxBytes) return new ReadResult(null, $"it is {fs.Length} bytes, larger than {what} can be");
        var bytes = ReadCapped(fs, maxBytes);
        if (bytes is null) return new ReadResult(null, $"it is larger than {maxBytes} bytes, more than {what} can be");
        return new ReadResult(bytes, null);
    }

    /// <summary>
    /// All of <paramref name="stream"/> when it holds at most <paramref name="maxBytes"/> bytes, else null; never
    /// more than one byte past the cap is read, and the buffer grows with what arrives, not with what was promised.
    /// </summary>
    public static byte[]? ReadCapped(Stream stream, long maxBytes)
    {
        var buffer = new byte[(int)Math.Min(maxBytes + 1, 1 << 16)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total > maxBytes ? null : buffer.AsSpan(0, total).ToArray();
    }

    static string KindOf(int mode) => (mode & S_IFMT) switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a pipe (FIFO)",
        S_IFCHR or S_IFBLK => "a device",
        S_IFSOCK => "a socket",
        S_IFLNK => "a link",
        _ => "something other than a file",
    };

    /// <summary>Options that create a new file (failing if anything stands at the name), readable by the user alone.</summary>
    public static FileStreamOptions CreateNewOptions(FileOptions options = FileOptions.None)
    {
        var o = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = options };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return o;
    }

    /// <summary>
    /// A new file of the user's alone in <paramref name="folder"/>, named <paramref name="prefix"/> and a random
    /// part: it is created, never opened, so nothing left at a name someone could guess (a link, a FIFO, a folder)
    /// is written through or blocks the write.
    /// </summary>
    /// <remarks>
    /// The creation is what keeps the file safe; the random part only makes a name taken already unlikely. A fresh
    /// identifier comes from the system's random source directly, where the cryptography library's generator would
    /// load OpenSSL into the process (about 3.5 MB of it) for nothing else.
    /// </remarks>
    public static FileStream CreateFresh(string folder, string prefix, out string path, FileOptions options = FileOptions.None)
    {
        for (int attempt = 0; ; attempt++)
        {
            path = Path.Combine(folder, prefix + Guid.NewGuid().ToString("N"));
            try { return new FileStream(path, CreateNewOptions(options)); }
            catch (IOException) when (attempt < 3 && Exists(path)) { } // that name was taken: draw again
        }
    }

    /// <summary>True when something (of any kind, a dangling link included) stands at <paramref name="path"/>.</summary>
    public static bool Exists(string path)
    {
        if (!Native) return File.Exists(path) || Directory.Exists(path);
        return statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, out _) == 0;
    }

    /// <summary>True when <paramref name="path"/> is a folder itself, not a link to one.</summary>
    public static bool IsRealFolder(string path)
    {
        if (!Native) return Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null;
        return statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, out var st) == 0 && (st.Mode & S_IFMT) == S_IFDIR;
    }

    /// <summary>
    /// Appends to a log file that is a regular file of this user, creating it (readable by the user only) when
    /// absent. A link, a FIFO, a device or someone else's file is left alone; the reason is returned.
    /// </summary>
    public static string? AppendOwned(string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (!Native)
        {
            if (new FileInfo(path).LinkTarget is not null) return "it is a link";
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(bytes);
            return null;
        }
        int fd = open(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, OwnerReadWrite);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno == ELOOP ? "it is a link" : Marshal.GetPInvokeErrorMessage(errno);
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_UID, out var st) != 0)
            return Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        if ((st.Mode & S_IFMT) != S_IFREG) return "it is " + KindOf(st.Mode) + ", not a file";
        if (st.Uid != geteuid()) return "it belongs to another user";
        // Opened for appending, every write lands at the end whatever the offset says.
        RandomAccess.Write(handle, bytes, 0);
        return null;
    }

    /// <summary>An exclusive lock on a file, held until disposed or until the process ends, however it ends.</summary>
    public sealed class FileLock : IDisposable
    {
        readonly SafeFileHandle? handle;
        readonly FileStream? managed;
        internal FileLock(SafeFileHandle handle) => this.handle = handle;
        internal FileLock(FileStream managed) => this.managed = managed;
        public void Dispose() { handle?.Dispose(); managed?.Dispose(); }
    }

    public enum LockOutcome { Held, Busy, Unavailable }

    /// <summary>
    /// Takes an advisory lock on <paramref name="path"/> without waiting: Held with the lock, Busy when another
    /// process holds it, Unavailable (with the reason) when no lock can be had there at all, such as in a folder
    /// that cannot be written. Never follows a link; something other than a plain file at the path is removed once
    /// and the lock file made afresh, as a lock file holds nothing.
    /// </summary>
    public static (LockOutcome Outcome, FileLock? Lock, string? Problem) TryLock(string path)
    {
        if (!Native)
        {
            try { return (LockOutcome.Held, new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)), null); }
            catch (IOException) { return (LockOutcome.Busy, null, null); }
            catch (UnauthorizedAccessException e) { return (LockOutcome.Unavailable, null, e.Message); }
        }
        for (int attempt = 0; ; attempt++)
        {
            int fd = open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, OwnerReadWrite);
            string? odd = null;
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != ELOOP) return (LockOutcome.Unavailable, null, Marshal.GetPInvokeErrorMessage(errno));
                odd = "a link";
            }
            else
            {
                var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
                if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, out var st) != 0 || (st.Mode & S_IFMT) != S_IFREG)
                {
                    odd = KindOf(st.Mode);
                    handle.Dispose();
                }
                else if (flock(fd, LOCK_EX | LOCK_NB) == 0) return (LockOutcome.Held, new FileLock(handle), null);
                else
                {
                    int errno = Marshal.GetLastPInvokeError();
                    handle.Dispose();
                    return errno == EAGAIN ? (LockOutcome.Busy, null, null)
                        : (LockOutcome.Unavailable, null, Marshal.GetPInvokeErrorMessage(errno));
                }
            }
            if (attempt > 0) return (LockOutcome.Unavailable, null, $"{path} is {odd}, not a file");
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (LockOutcome.Unavailable, null, $"{path} is {odd}, not a file");
            }
        }
    }

    /// <summary>
    /// Takes an advisory lock on the folder itself without waiting, opened for reading only: nothing is created or
    /// written, so it works in a folder that cannot be written and nothing planted in the folder can stand in its
    /// way. Held with the lock, Busy when another process holds it, Unavailable (with the reason) when the folder
    /// cannot be opened or locked at all. <paramref name="identity"/> names the folder for this user whatever path
    /// led to it (its device and inode), so two processes that reach it by different paths agree on it.
    /// </summary>
    public static (LockOutcome Outcome, FileLock? Lock, string? Problem) TryLockFolder(string folder, out string? identity)
    {
        identity = null;
        if (!Native)
        {
            // The managed calls cannot lock a folder; a file in it stands in.
            return TryLock(Path.Combine(folder, "instance.lock"));
        }
        int fd = open(folder, O_RDONLY | O_DIRECTORY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0);
        if (fd < 0) return (LockOutcome.Unavailable, null, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_INO, out var st) == 0)
            identity = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{geteuid()}-{st.DevMajor}.{st.DevMinor}-{st.Ino}");
        if (flock(fd, LOCK_EX | LOCK_NB) == 0) return (LockOutcome.Held, new FileLock(handle), null);
        int errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        return errno == EAGAIN ? (LockOutcome.Busy, null, null) : (LockOutcome.Unavailable, null, Marshal.GetPInvokeErrorMessage(errno));
    }

    /// <summary>The effective user of this process; 0 where the C library cannot be called.</summary>
    public static uint EffectiveUser => Native ? geteuid() : 0;

    /// <summary>The home folder the user database gives for this user, whatever HOME says; null when it has none.</summary>
    public static unsafe string? UserDatabaseHome()
    {
        if (!Native) return null;
        uint uid = geteuid();
        for (int size = 16 << 10; size <= 1 << 20; size *= 4)
        {
            var buffer = new byte[size];
            Passwd entry;
            Passwd* found;
            int error;
            fixed (byte* b = buffer) error = getpwuid_r(uid, &entry, b, (nuint)size, &found);
            if (error == ERANGE) continue;
            if (error != 0 || found == null || entry.Dir == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(entry.Dir);
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Passwd
    {
        public IntPtr Name, Password;
        public uint Uid, Gid;
        public IntPtr Gecos, Dir, Shell;
    }

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(20)] public uint Uid;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Ino;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(136)] public uint DevMajor;
        [FieldOffset(140)] public uint DevMinor;
    }

    [LibraryImport(Libc, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport(Libc, EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, out Statx buffer);

    [LibraryImport(Libc, EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport(Libc, EntryPoint = "getpwuid_r")]
    private static unsafe partial int getpwuid_r(uint uid, Passwd* entry, byte* buffer, nuint size, Passwd** result);

    [LibraryImport(Libc, EntryPoint = "geteuid")]
    private static partial uint geteuid();
}
