namespace Leapling.Engine;

/// <summary>The player's data folder: the XDG data home on Linux, the roaming application data elsewhere.</summary>
public static class DataFolder
{
    public const string AppFolderName = "leapling";

    /// <summary>
    /// Claims the folder for this process, so two instances never both write the save and the last to write takes
    /// away what the other earned. The claim is an advisory lock on the folder itself, opened for reading only: it
    /// creates and writes nothing, so a watcher of a kept run can hold it in a folder it cannot write, and nothing
    /// planted in the folder (a folder, a FIFO or someone else's file under a name the game uses) can stand in for
    /// it. The lock is released when the process ends, however it ends.
    /// </summary>
    /// <param name="create">Make the folder if it is missing (a playing instance; a watcher leaves it missing).</param>
    public static FolderClaim Claim(string folder, bool create = true)
    {
        if (create)
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // A folder that is not there is nobody's: no instance plays with it, and saving there fails on its own.
        if (!Directory.Exists(folder)) return new FolderClaim(FolderClaimOutcome.Alone, null, null, null);
        var (outcome, held, problem) = PosixFiles.TryLockFolder(folder, out var identity);
        return outcome switch
        {
            PosixFiles.LockOutcome.Held => new FolderClaim(FolderClaimOutcome.Alone, held, identity, null),
            PosixFiles.LockOutcome.Busy => new FolderClaim(FolderClaimOutcome.Busy, null, identity, null),
            // Another instance could hold a lock this one cannot take: it must not write as if it were alone.
            _ => new FolderClaim(FolderClaimOutcome.Unknown, null, identity, problem),
        };
    }

    public static string AlreadyRunning(string folder) =>
        $"Leapling is already running with the data folder {folder}; this one plays but does not save";

    public static string CannotClaim(string folder, string? problem) =>
        $"cannot lock the data folder {folder}{(problem is null ? "" : $" ({problem})")}, so another instance of the game could be using it; this one plays but does not save";

    /// <summary>The folder, or an exception when there is no home folder to put it in (see <see cref="Locate"/>).</summary>
    public static string Default() => Locate().Folder ?? throw new InvalidOperationException(NoHome);

    public const string NoHome = "there is no home folder to keep the save in: set HOME, or choose a folder with --data-dir";

    /// <summary>
    /// Where the save lives, always as an absolute path, and a warning when the environment named a folder that
    /// had to be passed over. A relative path in XDG_DATA_HOME or HOME would put the save wherever the game happened
    /// to be started, and the next start from elsewhere would find none; so it is not used, and the home folder
    /// the user database gives stands in for a missing or relative HOME.
    /// </summary>
    public static (string? Folder, string? Warning) Locate(Func<string, string?>? environment = null, Func<string?>? userDatabaseHome = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        userDatabaseHome ??= PosixFiles.UserDatabaseHome;
        string? warning = null;

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            return (Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName), null);

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            if (Path.IsPathRooted(xdg)) return (Path.Combine(xdg, AppFolderName), null);
            warning = $"XDG_DATA_HOME is not an absolute path (\"{xdg}\"), so the save does not go there";
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            if (!string.IsNullOrEmpty(home)) warning ??= $"HOME is not an absolute path (\"{home}\"), so the save does not go there";
            home = userDatabaseHome();
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return (null, warning);
        }
        var folder = Path.Combine(home, ".local", "share", AppFolderName);
        return (folder, warning is null ? null : $"{warning}; it is kept in {folder}");
    }
}

public enum FolderClaimOutcome
{
    /// <summary>This process holds the folder: no other instance of the game plays with it.</summary>
    Alone,
    /// <summary>Another process holds the folder.</summary>
    Busy,
    /// <summary>No lock could be had, so whether another instance plays with the folder cannot be known.</summary>
    Unknown,
}

/// <summary>
/// What <see cref="DataFolder.Claim"/> found: the outcome, the lock while <see cref="FolderClaimOutcome.Alone"/>
/// (held until disposed or until the process ends), the folder's identity for this user (the same whatever path led
/// to it; null where it cannot be known), and why no lock could be had.
/// </summary>
public sealed record FolderClaim(FolderClaimOutcome Outcome, IDisposable? Lock, string? Identity, string? Problem)
{
    /// <summary>True when this process may write the folder's save.</summary>
    public bool Saves => Outcome == FolderClaimOutcome.Alone;
}
