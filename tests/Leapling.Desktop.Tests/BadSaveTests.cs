using System.Text;
using System.Text.Json;

namespace Leapling.Desktop.Tests;

/// <summary>
/// A spoiled save file or data folder met by a real start of the game: it plays anyway, says so once, keeps the bad
/// file for whoever wants to look, and the next start finds a good save with what the first one earned.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // the window tests need X11 anyway; these need file modes
public class BadSaveTests
{
    const string Good = """{"version":1,"ints":{"Coins":7,"Best":3},"strings":{"Char":"Ball"}}""";

    static readonly string[] Player = Launcher.AsPlayer;

    static Launcher.Result Start(string data, params string[] args) =>
        Launcher.RunThrough(Player, ["--headless", "--data-dir", data, "--stats", .. args]);

    /// <summary>From the splash through the menu and the shop into runs that end, so coins reach the save.</summary>
    /// <remarks>
    /// Headless frames take microseconds while the play scene's pictures are drawn in wall-clock time behind its
    /// loading screen; the frames must outlast that even on a busy machine, or the run ends still loading.
    /// </remarks>
    static Launcher.Result PlayAFewRuns(string data) => Start(data, "--autoplay", "--autoplay-miss", "6", "--frames", "40000", "--seed", "3");

    static (int Coins, int Best) Stats(Launcher.Result r)
    {
        using var doc = JsonDocument.Parse(r.Stdout.Trim());
        return (doc.RootElement.GetProperty("coins").GetInt32(), doc.RootElement.GetProperty("best").GetInt32());
    }

    static byte[] Spoiled(string kind) => kind switch
    {
        "truncated" => Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]),
        "random bytes" => RandomBytes(4096),
        // A good save followed by the zeros a disk can leave after a crash, ten megabytes of them.
        "10 MB" => [.. Encoding.UTF8.GetBytes(Good), .. new byte[10 << 20]],
        "unreadable" => Encoding.UTF8.GetBytes(Good),
        _ => throw new ArgumentException(kind),
    };

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("10 MB")]
    [InlineData("unreadable")]
    public void A_bad_save_file_is_kept_aside_and_the_next_start_reads_a_good_one(string kind)
    {
        var data = Launcher.TempFolder();
        var store = Path.Combine(data, "store.json");
        var bytes = Spoiled(kind);
        File.WriteAllBytes(store, bytes);
        if (kind == "unreadable") File.SetUnixFileMode(store, UnixFileMode.None);

        var first = PlayAFewRuns(data);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        // Said once, and nothing else said.
        var line = Assert.Single(first.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"leapling: warning: the save file {store} was not usable (", line);
        if (kind == "unreadable") Assert.Contains("it cannot be read", line);
        var aside = Assert.Single(Directory.GetFiles(data, "store.json.bad-*"));
        Assert.EndsWith($"the old file is kept as {aside}", line);
        File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // What the runs earned is on disk, in a save the next start reads without a word.
        var saved = ReadSave(store);
        Assert.True(saved.Coins > 0, "no coins were saved: " + File.ReadAllText(store));
        // The menu, where the shop shows the balance; no run is playing, so the numbers are the save's.
        var second = Start(data, "--scene", "Menu", "--frames", "10");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Equal("", second.Stderr);
        Assert.Equal(saved, Stats(second));
        Assert.Single(Directory.GetFiles(data, "store.json.bad-*"));
    }

    /// <summary>
    /// One value of the wrong type, out of range, or text that cannot be read set the whole save aside, and play
    /// started at 0 coins. It costs that value alone: one warning names its key, its default is used, every other
    /// key is kept, nothing is set aside, and the next write leaves it out so the next start says nothing.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", "\"loud\"")]
    [InlineData("MusicVolume", "\"NaN\"")]
    [InlineData("MusicVolume", "1e308")]
    [InlineData("MusicVolume", "true")]
    [InlineData("WindowWidth", "\"wide\"")]
    [InlineData("DailyDate", "\"2027-01-02\"")]
    [InlineData("EffectsVolume", "4294967303")]
    [InlineData("Char", "\"\\ud800\"")]
    [InlineData("Char", "3")]
    [InlineData("Char", "invalid UTF-8")]
    [InlineData("C\uFFFD", "invalid UTF-8 key")]
    public void One_bad_value_costs_that_value_alone(string key, string value)
    {
        var data = Launcher.TempFolder();
        var store = Path.Combine(data, "store.json");
        bool isText = key == "Char";
        byte[] entry = value switch
        {
            "invalid UTF-8" => [.. "\"Char\":\"B"u8, 0xC3, 0x28, .. "\""u8],
            "invalid UTF-8 key" => [.. "\"C"u8, 0xFF, .. "\":1"u8],
            _ => Encoding.UTF8.GetBytes($"\"{key}\":{value}"),
        };
        // The good save, with the one bad entry beside its own kind (and "Char" in place of the good one).
        byte[] file = isText
            ? [.. """{"version":1,"ints":{"Coins":7,"Best":3},"strings":{"""u8, .. entry, .. "}}"u8]
            : [.. """{"version":1,"ints":{"Coins":7,"Best":3,"""u8, .. entry, .. """},"strings":{"Char":"Ball"}}"""u8];
        File.WriteAllBytes(store, file);

        var first = Start(data, "--scene", "Menu", "--frames", "10");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        var line = Assert.Single(first.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"leapling: warning: in the save file {store}, ", line);
        Assert.Contains($"\"{key}\"", line);
        Assert.EndsWith("it is left out and its default used", line);
        Assert.Equal((7, 3), Stats(first));
        Assert.Empty(Directory.GetFileSystemEntries(data, "store.json.bad-*"));

        var second = Start(data, "--scene", "Menu", "--frames", "10");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Equal("", second.Stderr);
        Assert.Equal((7, 3), Stats(second));
    }

    /// <summary>Things that are not a file where the save should be; each would block or exhaust the start.</summary>
    [Theory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void Something_other_than_a_file_in_place_of_the_save_is_set_aside_without_blocking(string kind)
    {
        var data = Launcher.TempFolder();
        var store = Path.Combine(data, "store.json");
        switch (kind)
        {
            case "FIFO": Assert.Equal(0, Mkfifo(store)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(store, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(Path.Combine(store, "inside")); break;
        }

        var first = PlayAFewRuns(data);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        var line = Assert.Single(first.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"leapling: warning: the save file {store} was not usable (it is ", line);
        var aside = Assert.Single(Directory.GetFileSystemEntries(data, "store.json.bad-*"));
        Assert.EndsWith($"the old file is kept as {aside}", line);
        if (kind == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        if (kind == "folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.True(ReadSave(store).Coins > 0, "no coins were saved: " + File.ReadAllText(store));
    }

    static int Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void A_good_save_that_starts_with_a_byte_order_mark_is_read()
    {
        var data = Launcher.TempFolder();
        File.WriteAllBytes(Path.Combine(data, "store.json"),
            [0xEF, 0xBB, 0xBF, .. """{"version":1,"ints":{"Coins":777,"Best":5},"strings":{"Char":"Ball"}}"""u8]);
        var r = Start(data, "--scene", "Menu", "--frames", "10");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stderr);
        Assert.Equal((777, 5), Stats(r));
        Assert.Empty(Directory.GetFileSystemEntries(data, "store.json.bad-*"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_plays_on_in_memory_and_leaves_the_last_save_whole()
    {
        var data = Launcher.TempFolder();
        var store = Path.Combine(data, "store.json");
        File.WriteAllText(store, Good);
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        try
        {
            var r = PlayAFewRuns(data);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"leapling: warning: cannot write the save file in {data} (", line);
            Assert.EndsWith("progress is kept in memory only", line);
            // The save it started from is untouched, and nothing half-written lies beside it.
            Assert.Equal(Good, File.ReadAllText(store));
            Assert.Equal([store], Directory.GetFiles(data));
        }
        finally
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Writable again: the next start reads the old save and writes where it could not.
        var next = PlayAFewRuns(data);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.Stderr}");
        Assert.Equal("", next.Stderr);
        Assert.True(ReadSave(store).Coins > 7, File.ReadAllText(store));
    }

    static (int Coins, int Best) ReadSave(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var ints = doc.RootElement.GetProperty("ints");
        return (ints.GetProperty("Coins").GetInt32(), ints.GetProperty("Best").GetInt32());
    }
}
