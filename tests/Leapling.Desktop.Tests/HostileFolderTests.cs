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
    /// Two instances on one folder each kept their own balance and the last to save won: the first one's coins
    /// were gone. The second says so and plays without saving.
    /// </summary>
    [Fact]
    public void A_second_instance_on_the_same_folder_never_takes_away_the_first_ones_coins()
    {
        var data = Launcher.TempFolder();
        string[] Play(int seed) => ["--headless", "--autoplay", "--autoplay-miss", "4", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--stats"];
        using var first = new Running(Launcher.Start(Play(3)));
        Thread.Sleep(2000);
        using var second = new Running(Launcher.Start(Play(4)));
        // Both play long enough to earn coins; the first ends first, so the second's save would be the last.
        Thread.Sleep(8000);
        Assert.False(first.Process.HasExited || second.Process.HasExited, "a game ended by itself");
        var a = first.StopAndWait();
        Assert.Equal("", a.Stderr);

        Assert.True(a.Exit == 0, a.Stderr);
        int earned = SavedCoins(data);
        Assert.True(earned > 0, "the first instance saved no coins");
        var b = second.StopAndWait();
        Assert.True(b.Exit == 0, b.Stderr);
        Assert.Equal($"leapling: warning: Leapling is already running with the data folder {data}; this one plays but does not save", b.Stderr.Trim());
        Assert.Equal(earned, SavedCoins(data));

        // The folder is free again once the first has gone.
        var next = Launcher.Run(["--headless", "--scene", "Menu", "--frames", "10", "--data-dir", data, "--stats"]);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Equal("", next.Stderr);
        Assert.Equal(earned, Coins(next.Stdout));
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
