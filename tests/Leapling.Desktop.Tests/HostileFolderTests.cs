using System.Diagnostics;
using System.Text.Json;
using Leapling.Desktop.TestSupport;

namespace Leapling.Desktop.Tests;

/// <summary>
/// The data folder and the environment as someone else may have left them: things planted under the names the game
/// writes, another instance of the game on the same folder, a home folder that is missing or relative. The game
/// plays, saves, and writes nothing anywhere but its own files.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileFolderTests
{
    const string Outside = "a file outside the data folder, which must stay as it is";

    static string OutsideFile()
    {
        var f = Path.Combine(Launcher.TempFolder(), "precious.txt");
        File.WriteAllText(f, Outside);
        return f;
    }

    static Launcher.Result RunShell(string script, int timeoutSeconds = 60) =>
        Launcher.RunThrough(["sh", "-c", script, "sh"], [], timeoutSeconds);

    static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>
    /// The start's write check and the save's temporary file used names anyone could guess: a link there was
    /// written through, a FIFO blocked the save, a folder stopped every save.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("FIFO")]
    [InlineData("link to an outside file")]
    public void Nothing_planted_under_a_temporary_name_is_written_through_or_stops_the_save(string kind)
    {
        var data = Launcher.TempFolder();
        var outside = OutsideFile();
        var tmp = Path.Combine(data, "store.json.tmp");
        string plant = kind switch
        {
            "folder" => $"mkdir {Quote(tmp)}",
            "FIFO" => $"mkfifo {Quote(tmp)}",
            _ => $"ln -s {Quote(outside)} {Quote(tmp)}",
        };
        // exec keeps the shell's process id, so the write check's old name can be planted before the game starts.
        var r = RunShell($"{plant} && ln -s {Quote(outside)} {Quote(data)}/.write-test-$$ && exec {Launcher.CommandTextFor(["--test-pattern"])} " +
            $"--headless --test-pattern --frames 60 --data-dir {Quote(data)}");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stderr);
        Assert.Equal(Outside, File.ReadAllText(outside));
        var store = Path.Combine(data, "store.json");
        Assert.Null(new FileInfo(store).LinkTarget);
        Assert.Contains("\"PatternStarted\": 1", File.ReadAllText(store));
        // Nothing of the game's own is left beside the save but what it keeps.
        Assert.Empty(Directory.GetFiles(data, "store.json.tmp-*"));
    }

    [Fact]
    public void A_planted_error_log_is_not_written_through_and_the_details_reach_the_player()
    {
        var data = Launcher.TempFolder();
        var outside = OutsideFile();
        File.CreateSymbolicLink(Path.Combine(data, "error.log"), outside);
        var r = Launcher.Run(["--headless", "--test-pattern", "--scene", TestPattern.FailureSceneName, "--data-dir", data, "--frames", "100000"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(Outside, File.ReadAllText(outside));
        Assert.Contains("could not be written to " + Path.Combine(data, "error.log") + " (it is a link)", r.Stderr);
        Assert.Contains(TestPattern.FailureMessage, r.Stderr);
        Assert.Contains("\"Coins\": 1", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    /// <summary>A game running beside the test; disposing it ends it if the test did not get that far.</summary>
    sealed class Running(Process process) : IDisposable
    {
        public void Dispose() { Launcher.EndTree(process); process.Dispose(); }

        readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        readonly Task<string> stderr = process.StandardError.ReadToEndAsync();
        public Process Process => process;

        public (int Exit, string Stdout, string Stderr) StopAndWait()
        {
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(30_000), "the game did not end after a polite kill");
            process.WaitForExit();
            return (process.ExitCode, stdout.Result, stderr.Result);
        }
    }

    static int SavedCoins(string data)
    {
        using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "store.json")));
        return saved.RootElement.GetProperty("ints").GetProperty("Coins").GetInt32();
    }

    static int Coins(string statsLine)
    {
        using var doc = JsonDocument.Parse(statsLine.Trim());
        return doc.RootElement.GetProperty("coins").GetInt32();
    }

    /// <summary>
    /// A second instance on the same folder played and never saved: over four pairs, half the coins earned were
    /// lost. And with instance.lock made a folder or a file the game cannot open, neither knew of the other and the
    /// later one wrote over the earlier one's coins. The second now goes at once with one line, before it has played
    /// a frame, so that nothing is earned where it cannot be kept; every coin the first earns is in the save.
    /// </summary>
    [Theory]
    [InlineData("nothing planted")]
    [InlineData("instance.lock is a folder")]
    [InlineData("instance.lock cannot be opened")]
    public void A_second_instance_on_the_same_folder_goes_at_once_and_every_coin_is_kept(string kind)
    {
        var data = Launcher.TempFolder();
        var planted = Path.Combine(data, "instance.lock");
        if (kind == "instance.lock is a folder") Directory.CreateDirectory(Path.Combine(planted, "inside"));
        if (kind == "instance.lock cannot be opened")
        {
            File.WriteAllText(planted, "");
            File.SetUnixFileMode(planted, UnixFileMode.None);
        }
        string[] Play(int seed) => ["--headless", "--autoplay", "--autoplay-miss", "4", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--stats"];
        using var first = new Running(Launcher.StartThrough(Launcher.AsPlayer, Play(3)));
        Thread.Sleep(800);
        var watch = Stopwatch.StartNew();
        var second = Launcher.RunThrough(Launcher.AsPlayer, Play(4), timeoutSeconds: 30);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"the second instance took {watch.Elapsed} to go");
        Assert.Equal(2, second.ExitCode);
        Assert.Equal($"leapling: Leapling is already running with the data folder {data}; only one instance can play with a data folder at a time",
            second.Stderr.Trim());
        // It printed no statistics: it never played a frame, so it earned nothing that could be lost.
        Assert.Equal("", second.Stdout);

        Thread.Sleep(6000);
        Assert.False(first.Process.HasExited, "the first game ended by itself");
        var a = first.StopAndWait();
        Assert.True(a.Exit == 0, a.Stderr);
        Assert.Equal("", a.Stderr);
        int earned = SavedCoins(data);
        Assert.True(earned > 0, "the first instance saved no coins");

        // The folder is free again once the first has gone, and the next start finds every coin.
        var next = Launcher.RunThrough(Launcher.AsPlayer, ["--headless", "--scene", "Menu", "--frames", "10", "--data-dir", data, "--stats"]);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Equal("", next.Stderr);
        Assert.Equal(earned, Coins(next.Stdout));
        if (kind == "instance.lock is a folder") Assert.True(Directory.Exists(Path.Combine(planted, "inside")), "the planted folder was removed");
    }

    /// <summary>
    /// A folder the game can use but not lock (here: one it may enter and write, but not list) leaves it unable to
    /// know whether another instance plays with it. It must not write as if it were alone: it plays, says so once,
    /// and leaves the save as it was.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_locked_is_played_without_saving_and_said_so()
    {
        var data = Launcher.TempFolder();
        var store = Path.Combine(data, "store.json");
        const string Good = """{"version":1,"ints":{"Coins":7,"Best":3},"strings":{"Char":"Ball"}}""";
        File.WriteAllText(store, Good);
        File.SetUnixFileMode(data, UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Launcher.Result r;
        try
        {
            r = Launcher.RunThrough(Launcher.AsPlayer, ["--headless", "--autoplay", "--autoplay-miss", "4", "--seed", "3", "--frames", "20000",
                "--data-dir", data, "--stats"]);
        }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"leapling: warning: cannot lock the data folder {data} (", line);
        Assert.EndsWith("so another instance of the game could be using it; this one plays but does not save", line);
        Assert.Equal(Good, File.ReadAllText(store));
    }

    /// <summary>
    /// Without HOME, or with a relative one, the save landed wherever the game was started. It goes to the home
    /// folder the user database gives instead. The run happens in a private mount of that folder, so the test
    /// leaves the real one alone.
    /// </summary>
    [Theory]
    [InlineData("no HOME", "")]
    [InlineData("relative HOME", "HOME is not an absolute path (\"somewhere\")")]
    [InlineData("relative XDG_DATA_HOME", "XDG_DATA_HOME is not an absolute path (\"elsewhere\")")]
    public void A_missing_or_relative_home_keeps_the_save_in_the_users_own_home(string kind, string warning)
    {
        var cwd = Launcher.TempFolder();
        string env = kind switch
        {
            "no HOME" => "env -u HOME -u XDG_DATA_HOME",
            "relative HOME" => "env -u XDG_DATA_HOME HOME=somewhere",
            _ => "env XDG_DATA_HOME=elsewhere",
        };
        // Inside: a fresh, empty home over the real one; the game runs from an empty folder; then what it saved.
        var script = $"""
            home=$(getent passwd "$(id -u)" | cut -d: -f6)
            mount -t tmpfs tmpfs "$home" || exit 97
            cd {Quote(cwd)} || exit 98
            {env} {Launcher.CommandTextFor(["--test-pattern"])} --headless --test-pattern --frames 60
            rc=$?
            cat "$home/.local/share/leapling/store.json"
            echo; echo "home=$home"
            exit $rc
            """;
        string[] unshare = Environment.UserName == "root" ? ["unshare", "-m"] : ["unshare", "-r", "-m"];
        var r = Launcher.RunThrough([.. unshare, "sh", "-c", script, "sh"], []);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.Contains("\"PatternStarted\": 1", r.Stdout);
        var home = r.Stdout.Split('\n').SingleOrDefault(l => l.StartsWith("home=", StringComparison.Ordinal))?[5..];
        Assert.True(home is not null, $"{r.Stdout} {r.Stderr}");
        if (warning.Length == 0) Assert.Equal("", r.Stderr);
        else Assert.Equal($"leapling: warning: {warning}, so the save does not go there; it is kept in {home}/.local/share/leapling", r.Stderr.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }
}
