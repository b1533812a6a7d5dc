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
        string? tmp = null;
        try
        {
            using (var fs = PosixFiles.CreateFresh(dir, "." + Path.GetFileName(full) + ".tmp-", out tmp))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            if (tmp is not null) try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
