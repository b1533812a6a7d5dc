using Leapling.Engine;

namespace Leapling.Desktop.TestSupport;

/// <summary>
/// The save file under fire: writes a counter and a text that belongs to it, flushes, says so, and again, until the
/// process is killed. On start it says what it found, and whether the text still belongs to the counter, so a test
/// that kills it at random moments can tell a whole file from a torn one and a kept flush from a lost one.
/// </summary>
public static class StoreChurn
{
    public const string CounterKey = "Churn", TextKey = "ChurnText";

    /// <summary>The text that goes with counter <paramref name="n"/>: its length varies, so a torn write shows.</summary>
    public static string TextFor(int n) => new((char)('a' + n % 26), 500 + n * 37 % 3000);

    public static int Run(LaunchOptions options)
    {
        var log = new DebugLog(line => Console.Error.WriteLine("leapling: " + line));
        var folder = options.DataDir ?? DataFolder.Default();
        var claim = DataFolder.Claim(folder);
        using var held = claim.Lock;
        if (!claim.Saves) log.Warn(DataFolder.AlreadyRunning(folder));
        var store = KeyValueStore.Open(folder, log, claim.Saves);
        int n = store.GetInt(CounterKey);
        bool whole = n == 0 || store.GetString(TextKey) == TextFor(n);
        Console.Out.WriteLine($"loaded {n} {(whole ? "whole" : "torn")}");
        Console.Out.Flush();
        int last = options.Frames ?? int.MaxValue;
        for (int i = n + 1; i <= last && i > 0; i++)
        {
            store.SetInt(CounterKey, i);
            store.SetString(TextKey, TextFor(i));
            store.Flush();
            Console.Out.WriteLine($"flushed {i}");
            Console.Out.Flush();
        }
        return 0;
    }
}
