namespace Leapling.Engine;

/// <summary>The player's data folder: the XDG data home on Linux, the roaming application data elsewhere.</summary>
public static class DataFolder
{
    public const string AppFolderName = "leapling";

    /// <summary>The file an instance of the game holds locked while it plays with the folder's save.</summary>
    public const string LockFileName = "instance.lock";

    /// <summary>
    /// Claims the folder for this process, so two instances never both write the save and the last to write takes
    /// away what the other earned. Saves is false when another process holds it; the lock is released when the
    /// process ends, however it ends. A folder where no lock can be had (one that cannot be written) is not
    /// claimed, and saving there fails on its own.
    /// </summary>
    public static (bool Saves, IDisposable? Claim) Claim(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (true, null); }
        var (outcome, held, _) = PosixFiles.TryLock(Path.Combine(folder, LockFileName));
        return (outcome != PosixFiles.LockOutcome.Busy, held);
    }

    public static string AlreadyRunning(string folder) =>
        $"Leapling is already running with the data folder {folder}; this one plays but does not save";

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
