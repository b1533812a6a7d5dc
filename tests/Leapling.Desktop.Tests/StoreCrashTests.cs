namespace Leapling.Desktop.Tests;

/// <summary>The save file survives the process being killed at any moment.</summary>
public class StoreCrashTests
{
    [Fact]
    public void Killing_the_game_mid_write_two_hundred_times_never_tears_the_save_or_loses_a_flush()
    {
        var dir = Launcher.TempFolder();
        var rnd = new Random(12);
        int lastFlushed = 0;
        for (int kill = 0; kill < 200; kill++)
        {
            using var p = Launcher.Start(["--store-churn", "--data-dir", dir]);
            try
            {
                var errors = new System.Text.StringBuilder();
                p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
                p.BeginErrorReadLine();
                var first = p.StandardOutput.ReadLine() ?? "";
                var parts = first.Split(' ');
                if (parts.Length != 3 || parts[0] != "loaded")
                {
                    p.Kill();
                    p.WaitForExit();
                    lock (errors) Assert.Fail($"start {kill} said \"{first}\"; {errors}");
                }
                int loaded = int.Parse(parts[1]);
                Assert.Equal("whole", parts[2]);
                // A flush it reported is kept; the one it may have finished without reporting is the only other choice.
                Assert.InRange(loaded, lastFlushed, lastFlushed + 1);
                lastFlushed = loaded;

                int lines = rnd.Next(0, 40);
                for (int i = 0; i < lines; i++)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line is null) break;
                    if (line.StartsWith("flushed ", StringComparison.Ordinal)) lastFlushed = int.Parse(line[8..]);
                }
                if (rnd.Next(3) == 0) Thread.SpinWait(rnd.Next(1, 20000));
                p.Kill(); // SIGKILL: no quit handler, no last flush
                p.WaitForExit();
                // What it reported before it died, to the last line.
                foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (line.StartsWith("flushed ", StringComparison.Ordinal) && int.TryParse(line[8..], out int f)) lastFlushed = f;
            }
            finally { Launcher.EndTree(p); }
        }
        Assert.True(lastFlushed > 200, $"only {lastFlushed} flushes in 200 runs");
        // Nothing was ever moved aside: every start read a whole file.
        Assert.Empty(Directory.GetFiles(dir, "store.json.bad-*"));
        // And no start complained about the file.
    }
}
