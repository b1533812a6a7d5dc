namespace Leapling.Engine;

/// <summary>Writing a whole file so that a reader sees the old one or the new one, never half of either.</summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file of a random name made fresh in the same folder (never one
    /// that already exists, so nothing planted there is written through), flushes it to disk, then renames it over
    /// <paramref name="path"/>. A link standing at the path is replaced, not followed; a folder that is a link is
    /// refused.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (new DirectoryInfo(dir).LinkTarget is not null) throw new IOException($"{dir} is a link; not writing through it");
        Replace(full, bytes, "." + Path.GetFileName(full) + ".tmp-");
    }

    /// <summary>
    /// The write itself: a fresh temporary file named <paramref name="tempPrefix"/> and a random part beside
    /// <paramref name="path"/>, flushed to disk, then renamed over it. On any failure the temporary file is removed
    /// and the failure goes to the caller.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string tempPrefix, FileOptions options = FileOptions.None)
    {
        string? tmp = null;
        try
        {
            using (var fs = PosixFiles.CreateFresh(Path.GetDirectoryName(Path.GetFullPath(path))!, tempPrefix, out tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // A rename replaces whatever stands at the path, a link included, and never writes through it.
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A half-written file must not linger beside the real ones.
            if (tmp is not null) try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
