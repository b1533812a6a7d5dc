using System.Globalization;
using Leapling.Engine;

namespace Leapling.Board;

/// <summary>
/// Daily runs waiting to be sent to the board, one file each in "board-queue" in the data folder, written whole
/// (a fresh file renamed into place) before anything is sent. A run queued survives a quit, a crash and a kill: the
/// next start sends it. A file is removed only once the board has answered it for good.
/// </summary>
public sealed class SubmissionQueue(string dataFolder)
{
    public const string FolderName = "board-queue";

    /// <summary>Runs kept waiting at most; a player away from the network for weeks keeps the latest.</summary>
    public const int Capacity = 16;

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>Queues a run of <paramref name="day"/>; false when the disk refused it.</summary>
    public bool Add(DateOnly day, ReadOnlySpan<byte> leap)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            // Named by day and time, so the oldest sorts first; the random part keeps two of one instant apart.
            string name = $"{BoardApi.Day(day)}.{DateTime.UtcNow.Ticks:x16}.{Random.Shared.Next():x8}.leap";
            SafeFile.WriteAtomically(Path.Combine(Folder, name), leap);
            var all = Pending();
            for (int i = 0; i < all.Count - Capacity; i++) Remove(all[i].Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The queued runs, oldest first: each file and the day it is for.</summary>
    public IReadOnlyList<(string Path, DateOnly Day)> Pending()
    {
        var found = new List<(string, DateOnly)>();
        try
        {
            if (!Directory.Exists(Folder)) return found;
            var files = Directory.GetFiles(Folder, "*.leap");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                string name = Path.GetFileName(f);
                if (name.Length > 10 && DateOnly.TryParseExact(name[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                    found.Add((f, day));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }

    public void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
