/*
 * Tests the key-value store against real files in a temporary folder: what it writes, what it
 * reads back, and how it copes with damaged files or a folder it cannot use. Most checks open a
 * second store on the same folder after a flush; it stands for the next start of the game and
 * knows only what reached the disk. Log lines are gathered in one list, so a test can also check
 * that a problem is reported once and not again later.
 */
using System.Text;

namespace Leapling.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so no folder or
/// warning list is shared between cases.
/// </summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; a test that plants a file before the first Open has to create the
    /// folder itself.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "leapling-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = new();

    string FilePath => Path.Combine(folder, KeyValueStore.FileName);

    KeyValueStore Open() => KeyValueStore.Open(folder, new DebugLog(warnings.Add));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_round_trip_and_absent_keys_read_as_zero_and_empty()
    {
        var s = Open();
        s.SetInt("Coins", int.MaxValue);
        s.SetInt("Best", int.MinValue);
        s.SetString("Char", "Frog \"Jr\"\n\u00e9\u6f22");
        s.SetInt("gone", 5);
        s.DeleteKey("gone");
        // A write is visible at once, before any flush.
        Assert.Equal((int.MaxValue, "Frog \"Jr\"\n\u00e9\u6f22"), (s.GetInt("Coins"), s.GetString("Char")));
        Assert.False(File.Exists(FilePath));
        s.Flush();

        var again = Open();
        Assert.Equal(int.MaxValue, again.GetInt("Coins"));
        Assert.Equal(int.MinValue, again.GetInt("Best"));
        Assert.Equal("Frog \"Jr\"\n\u00e9\u6f22", again.GetString("Char"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal((0, ""), (again.GetInt("nothing"), again.GetString("nothing")));
        Assert.Equal((0, ""), (again.GetInt("Char"), again.GetString("Coins"))); // the other type reads as absent
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_flush_leaves_no_temporary_file_and_a_leftover_one_from_a_crash_is_ignored()
    {
        var s = Open();
        s.SetInt("Coins", 7);
        s.Flush();
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));

        // A crash mid-flush leaves a torn temporary file beside the last complete one.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"Coins\":99");
        var after = Open();
        Assert.Equal(7, after.GetInt("Coins"));
        Assert.Empty(warnings);
        // The torn file must not get in the way of the next flush either: a store opened
        // afterwards reads 8, not 7 or 99.
        after.SetInt("Coins", 8);
        after.Flush();
        Assert.Equal(8, Open().GetInt("Coins"));
    }

    /// <summary>
    /// Contents that spoil the file as a whole, unlike a single wrong value. The huge one is
    /// well-formed JSON, so only its size can rule it out: the filler alone is MaxFileBytes long
    /// and the 20 characters around it take it past the limit.
    /// </summary>
    static byte[] BadFile(string kind) => kind switch
    {
        "truncated" => Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"Coins\":12"),
        "garbage" => new byte[] { 0xff, 0x00, 0x13, 0x37, 0xfe },
        "empty" => Array.Empty<byte>(),
        "not a table" => Encoding.UTF8.GetBytes("[1,2,3]"),
        "ints not a table" => Encoding.UTF8.GetBytes("{\"ints\":5}"),
        "huge" => Encoding.UTF8.GetBytes("{\"strings\":{\"x\":\"" + new string('a', (int)KeyValueStore.MaxFileBytes) + "\"}}"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("not a table")]
    [InlineData("ints not a table")]
    [InlineData("huge")]
    public void An_unreadable_file_is_moved_aside_reported_once_and_the_game_starts_empty(string kind)
    {
        var bytes = BadFile(kind);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(FilePath, bytes);

        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.Single(warnings);
        Assert.Contains("save file", warnings[0]);
        var aside = Assert.Single(Directory.GetFiles(folder, KeyValueStore.FileName + ".bad-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside)); // kept as it was, for whoever wants to look
        Assert.False(File.Exists(FilePath), kind);

        s.SetInt("Coins", 3);
        s.Flush();
        // The flush put a good file in the old place, so this start finds nothing to report and
        // the warnings stay at one.
        var again = Open();
        Assert.Equal(3, again.GetInt("Coins"));
        Assert.Single(warnings);
    }

    /// <summary>A value of the wrong type, out of range or unreadable cost the whole save; it costs itself alone.</summary>
    [Theory]
    [InlineData("string for int", """{"ints":{"Coins":7,"Best":"12"},"strings":{"Char":"Ball"}}""", "Best")]
    [InlineData("int for string", """{"ints":{"Coins":7},"strings":{"Char":3}}""", "Char")]
    [InlineData("out of range", """{"ints":{"Coins":7,"Best":3000000000}}""", "Best")]
    [InlineData("fraction", """{"ints":{"Coins":7,"Best":1.5}}""", "Best")]
    [InlineData("lone surrogate", """{"ints":{"Coins":7},"strings":{"Char":"\ud800"}}""", "Char")]
    public void A_value_wrong_by_itself_costs_that_value_alone(string kind, string file, string bad)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, file);
        var s = Open();
        Assert.Equal(7, s.GetInt("Coins"));
        Assert.False(s.HasKey(bad), kind);
        var warning = Assert.Single(warnings);
        Assert.Contains($"\"{bad}\"", warning);
        // No copy is set aside, because the rest of the file was still usable.
        Assert.Empty(Directory.GetFiles(folder, KeyValueStore.FileName + ".bad-*"));

        // The next write leaves it out, so the next start has nothing to say.
        s.Flush();
        // Nothing was set since the load, yet the flush has to write: had it skipped an unchanged
        // store, the bad value would still be in the file and this Open would add a second
        // warning.
        Assert.Equal(7, Open().GetInt("Coins"));
        Assert.Single(warnings);
    }

    [Fact]
    public void Bad_files_found_in_the_same_second_are_all_kept()
    {
        Directory.CreateDirectory(folder);
        var first = BadFile("garbage");
        File.WriteAllBytes(FilePath, first);
        // Opening is what moves the file aside, so the returned store is not needed. The second
        // bad file follows at once and would clash with the first if the time in seconds were all
        // that told their names apart.
        Open();
        var second = BadFile("truncated");
        File.WriteAllBytes(FilePath, second);
        Open();

        var kept = Directory.GetFiles(folder, KeyValueStore.FileName + ".bad-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, k => k.SequenceEqual(first));
        Assert.Contains(kept, k => k.SequenceEqual(second));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_game_runs_in_memory()
    {
        Directory.CreateDirectory(folder);
        // A plain file takes the place of a parent folder in the path given to the host, so no
        // folder can be created under it.
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where the data folder should be");
        var list = new[] { new SceneDefinition("S", sc => sc.Create("x")) };
        using var host = new HeadlessHost(list, Path.Combine(folder, "blocker", "leapling"), log: warnings.Add);
        host.Boot("S");
        Assert.Single(warnings);
        Assert.Contains("in memory", warnings[0]);

        host.Store.SetInt("Coins", 10);
        host.Frames(3);
        host.Store.Flush();
        host.Quit();
        // The value outlives the flush and the quit, and neither adds a warning to the one already
        // given.
        Assert.Equal(10, host.Store.GetInt("Coins"));
        Assert.False(host.Store.Persistent);
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b\\c:d*?")]
    [InlineData("..")]
    [InlineData("store.json.tmp")]
    public void Keys_and_values_are_data_and_never_name_a_file(string key)
    {
        var s = Open();
        s.SetInt(key, 1);
        // The added mark keeps the string entry apart from the int entry, and the value is the key
        // itself, so the awkward text is tried in both places.
        s.SetString(key + "!", key);
        s.Flush();
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetDirectories(folder));
        var again = Open();
        Assert.Equal((1, key), (again.GetInt(key), again.GetString(key + "!")));
    }
}
