namespace Leapling.Desktop.Tests;

/// <summary>
/// Every build we ship plays a run to the same bits. A fixed seed and input script (the autoplayer from seed 3,
/// missing every fourth jump on purpose and keeping to the play scene, so nothing waits on worker threads) is played
/// for 3,000 physics steps, and the state hash at steps 1,000, 2,000 and 3,000 is pinned: the managed build here,
/// the native build (LEAPLING_NATIVE_BUILD, in <see cref="NativeBuildTests"/>), and the Windows build under Wine
/// (LEAPLING_WINDOWS_BUILD, a folder with leapling.exe; .ci/run makes both). Each of them links another C library
/// and another compiler's code, so a state that leans on either comes out differently in one of them.
/// </summary>
/// <remarks>
/// The pin moves when the game plays differently (its rules, the autoplayer, the engine's arithmetic, which also
/// raises the determinism version on the first line). Pin the lines the failure prints, once all three agree.
/// </remarks>
public class CrossBuildTests
{
    internal static readonly string[] Script =
        ["--headless", "--scene", "Game", "--autoplay", "--autoplay-miss", "4", "--seed", "3", "--state-hashes", "3000"];

    internal static readonly string[] Pinned =
    [
        "determinism 1",
        "state at step 1000: 0xABD4929B",
        "state at step 2000: 0x63219EA4",
        "state at step 3000: 0x5D2A4DAA",
    ];

    internal static string[] Lines(Launcher.Result r, string who)
    {
        Assert.True(r.ExitCode == 0, $"{who}: exit {r.ExitCode}: {r.Stderr}");
        return r.Stdout.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_managed_build_reaches_the_pinned_state_at_every_thousandth_step()
    {
        var r = Launcher.Run([.. Script, "--data-dir", Launcher.TempFolder()]);
        Assert.Equal(Pinned, Lines(r, "managed"));
    }

    sealed class WindowsFactAttribute : FactAttribute
    {
        public WindowsFactAttribute()
        {
            if (Folder is null) Skip = "no Windows build: set LEAPLING_WINDOWS_BUILD to a folder holding leapling.exe (.ci/run does)";
        }
    }

    static string? Folder => Environment.GetEnvironmentVariable("LEAPLING_WINDOWS_BUILD") is { Length: > 0 } d ? d : null;

    /// <summary>Debian's wine64 package leaves its loader and its server out of the search path.</summary>
    static string Wine => File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : "wine";

    static string WineServer => File.Exists("/usr/lib/wine/wineserver64") ? "/usr/lib/wine/wineserver64" : "wineserver";

    /// <summary>
    /// The Windows program with its own C runtime (Wine's) and the just-in-time compiler for Windows. The runtime's
    /// write-xor-execute protection is turned off: under Debian's Wine 8 it stops the runtime at its first
    /// finalizer. The archive's single file does not start under that Wine at all, so CI plays the same program
    /// published as a folder.
    /// </summary>
    [WindowsFact]
    public void The_Windows_build_under_Wine_reaches_the_same_pinned_state()
    {
        var prefix = Launcher.TempFolder();
        void Env(IDictionary<string, string?> env)
        {
            env["WINEPREFIX"] = prefix;
            env["WINEDEBUG"] = "-all";
            env["DOTNET_EnableWriteXorExecute"] = "0";
        }
        Launcher.Result r;
        try
        {
            r = Launcher.RunOther(Wine, [Path.Combine(Folder!, "leapling.exe"), .. Script, "--data-dir", "Z:" + Launcher.TempFolder().Replace('/', '\\')],
                Env, timeoutSeconds: 240);
        }
        finally
        {
            // Wine's server outlives its last program for a while; the test ends it with the run.
            Launcher.RunOther(WineServer, ["-k"], Env, timeoutSeconds: 60);
        }
        Assert.Equal(Pinned, Lines(r, "windows"));
    }
}
