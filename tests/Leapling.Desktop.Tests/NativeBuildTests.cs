using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Leapling.Desktop.Tests;

/// <summary>
/// The Linux archive as a player gets it: unpacked, with no .NET anywhere on the path, started from its desktop
/// entry. <c>.ci/run</c> makes the archive and names the unpacked folder in LEAPLING_NATIVE_BUILD; without it these
/// tests are skipped (making a native build takes a minute and the native toolchain).
/// </summary>
[Collection("window")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // the archive is the Linux one, and its modes are the point
public class NativeBuildTests
{
    sealed class NativeFactAttribute : FactAttribute
    {
        public NativeFactAttribute()
        {
            if (Folder is null) Skip = "no native build: set LEAPLING_NATIVE_BUILD to an unpacked Linux archive (.ci/run does)";
        }
    }

    static string? Folder => Environment.GetEnvironmentVariable("LEAPLING_NATIVE_BUILD") is { Length: > 0 } d ? d : null;
    static string Exe => Path.Combine(Folder!, "leapling");

    static string Version()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Directory.Build.props"))) root = root.Parent!;
        var props = File.ReadAllText(Path.Combine(root.FullName, "Directory.Build.props"));
        return System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
    }

    // A player's session without .NET: a home, a sound device that plays into nothing, and a search path that
    // holds no programs at all, so nothing the game starts can be found there either.
    static Launcher.Result RunBare(string program, params string[] args)
    {
        var home = Launcher.TempFolder();
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(home, "no-programs")).FullName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within two minutes");
        }
        p.WaitForExit();
        return new Launcher.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    [NativeFact]
    public void The_archive_holds_a_native_program_its_library_font_entry_and_icons()
    {
        string version = Version();
        Assert.Equal($"leapling-{version}-linux-x64", Path.GetFileName(Path.TrimEndingDirectorySeparator(Folder!)));
        foreach (var f in new[] { "leapling", "libraylib.so", "assets/fonts/Comfortaa-Bold.ttf", "assets/fonts/OFL.txt",
                     "io.github.leapling.Leapling.desktop", "install-desktop-entry.sh", "README.txt", "THIRD-PARTY-NOTICES.txt" })
            Assert.True(File.Exists(Path.Combine(Folder!, f)), $"{f} is missing");
        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal((size, size), Leapling.Engine.Png.ReadSize(Path.Combine(Folder!, "icons", $"leapling-{size}.png")));
        // Nothing of a managed runtime travels with it: the program is machine code.
        var managed = Directory.GetFiles(Folder!, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".pdb", StringComparison.Ordinal)
                        || f.EndsWith(".dbg", StringComparison.Ordinal) || Path.GetFileName(f).StartsWith("libcoreclr", StringComparison.Ordinal))
            .ToArray();
        Assert.Empty(managed);
        var r = RunBare(Exe, "--version");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("leapling " + version, r.Stdout.Trim());
        Assert.Contains(version, File.ReadAllText(Path.Combine(Folder!, "README.txt")));
    }

    /// <summary>
    /// Unpacked by a player, every file has the mode it needs: the program and the script can be run, the rest is
    /// readable by everyone and writable by its owner alone; and the notices list every library the program ships.
    /// </summary>
    [NativeFact]
    public void The_archive_gives_each_file_its_mode_and_names_what_it_ships_in_its_notices()
    {
        var runnable = new[] { "leapling", "install-desktop-entry.sh" };
        foreach (var path in Directory.GetFileSystemEntries(Folder!, "*", SearchOption.AllDirectories).Append(Folder!))
        {
            var name = Path.GetRelativePath(Folder!, path);
            var expected = Directory.Exists(path) || runnable.Contains(name) ? "rwxr-xr-x" : "rw-r--r--";
            Assert.True(Modes(File.GetUnixFileMode(path)) == expected, $"{name} is {Modes(File.GetUnixFileMode(path))}, not {expected}");
        }
        var notices = File.ReadAllText(Path.Combine(Folder!, "THIRD-PARTY-NOTICES.txt"));
        foreach (var part in new[] { "Raylib-cs", "raylib", "GLFW", "Aether.Physics2D", "Microsoft.NETCore.App.Runtime.linux-x64",
                     "runtime.linux-x64.Microsoft.DotNet.ILCompiler", "Comfortaa Bold" })
            Assert.Contains(part, notices);
    }

    static string Modes(UnixFileMode m)
    {
        var s = new StringBuilder();
        foreach (var (bit, c) in new[] { (UnixFileMode.UserRead, 'r'), (UnixFileMode.UserWrite, 'w'), (UnixFileMode.UserExecute, 'x'),
                     (UnixFileMode.GroupRead, 'r'), (UnixFileMode.GroupWrite, 'w'), (UnixFileMode.GroupExecute, 'x'),
                     (UnixFileMode.OtherRead, 'r'), (UnixFileMode.OtherWrite, 'w'), (UnixFileMode.OtherExecute, 'x') })
            s.Append(m.HasFlag(bit) ? c : '-');
        return s.ToString();
    }

    /// <summary>
    /// Twenty thousand frames take the autoplayer through runs, game overs, restarts, continues after the advert
    /// and trips through the menu and the shop: every operation the scenes call by name and every template copy.
    /// A name the native build lost would stop the run with an error.
    /// </summary>
    [NativeFact]
    public void Twenty_thousand_frames_of_headless_autoplay_end_with_a_score()
    {
        var data = Launcher.TempFolder();
        var r = RunBare(Exe, "--headless", "--autoplay", "--frames", "20000", "--seed", "4", "--stats", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var stats = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal(20000, stats.GetProperty("frames").GetInt32());
        Assert.True(stats.GetProperty("best").GetInt32() > 0, r.Stdout);
        Assert.True(stats.GetProperty("runs").GetInt32() >= 1, r.Stdout);
        Assert.True(stats.TryGetProperty("score", out _), r.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "store.json")), "the run saved nothing");
    }

    /// <summary>
    /// The two builds play the same game to the frame: a run one of them recorded replays in the other to the same
    /// score, with no frame coming out differently (a replay checks the state it reaches at every frame).
    /// </summary>
    [NativeFact]
    public void A_run_recorded_by_either_build_replays_in_the_other_without_drifting()
    {
        string[] record = ["--headless", "--scene", "Game", "--autoplay", "--autoplay-miss", "8", "--frames", "6000", "--seed", "3"];
        foreach (bool nativeRecords in new[] { false, true })
        {
            var data = Launcher.TempFolder();
            var made = nativeRecords ? RunBare(Exe, [.. record, "--data-dir", data]) : Launcher.Run([.. record, "--data-dir", data]);
            Assert.True(made.ExitCode == 0, made.Stderr);
            var file = Path.Combine(data, "replays", "last.leap");
            Assert.True(File.Exists(file), "the autoplayed run kept no replay");

            string[] watch = ["--headless", "--replay", file, "--stats", "--data-dir", Launcher.TempFolder()];
            var native = RunBare(Exe, watch);
            var managed = Launcher.Run(watch);
            foreach (var (who, r) in new[] { ("native", native), ("managed", managed) })
            {
                Assert.True(r.ExitCode == 0, $"{who}: {r.Stderr}");
                Assert.DoesNotContain("drifts", r.Stderr);
            }
            var a = JsonDocument.Parse(native.Stdout.Trim().Split('\n')[^1]).RootElement;
            var b = JsonDocument.Parse(managed.Stdout.Trim().Split('\n')[^1]).RootElement;
            Assert.Equal(b.GetProperty("frames").GetInt32(), a.GetProperty("frames").GetInt32());
            Assert.Equal(b.GetProperty("score").GetInt32(), a.GetProperty("score").GetInt32());
        }
    }

    /// <summary>The script of <see cref="CrossBuildTests"/> in the native build: the same pinned state at every
    /// thousandth step.</summary>
    [NativeFact]
    public void The_native_build_reaches_the_pinned_state_at_every_thousandth_step()
    {
        var r = RunBare(Exe, [.. CrossBuildTests.Script, "--data-dir", Launcher.TempFolder()]);
        Assert.Equal(CrossBuildTests.Pinned, CrossBuildTests.Lines(r, "native"));
    }

    [NativeFact]
    public void The_installed_desktop_entry_starts_the_game_in_a_window()
    {
        var dir = Launcher.TempFolder();
        var xdg = Path.Combine(dir, "xdg");
        // A user who keeps their own files to themselves (umask 077) still installs icons the whole desktop can read.
        var install = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        install.ArgumentList.Add("-c");
        install.ArgumentList.Add("umask 077 && exec \"$0\"");
        install.ArgumentList.Add(Path.Combine(Folder!, "install-desktop-entry.sh"));
        install.Environment["XDG_DATA_HOME"] = xdg;
        using (var p = Process.Start(install)!)
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }
        foreach (var size in new[] { 48, 128, 256 })
        {
            var icon = Path.Combine(xdg, "icons", "hicolor", $"{size}x{size}", "apps", "leapling.png");
            Assert.True(File.Exists(icon));
            Assert.Equal("rw-r--r--", Modes(File.GetUnixFileMode(icon)));
        }
        var entry = File.ReadAllText(Path.Combine(xdg, "applications", "io.github.leapling.Leapling.desktop"));
        Assert.Contains("Icon=leapling\n", entry);
        string program = ExecProgram(entry);
        Assert.Equal(Path.GetFullPath(Exe), program);

        var shot = Path.Combine(dir, "native.png");
        var script = $"""
            empty=$(mktemp -d)
            exec env -i HOME='{dir}' PATH="$empty" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" ALSA_CONFIG_PATH="$ALSA_CONFIG_PATH" \
              '{program.Replace("'", "'\\''")}' --scene Game --autoplay --frames 400 --screenshot '{shot}' --data-dir '{Path.Combine(dir, "data")}'
            """;
        var r = Launcher.ScriptUnderXvfb(script, dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");

        var (w, h, rgba) = PngReader.Read(shot);
        PngReader.AssertNotBlank(w, h, rgba);
    }

    /// <summary>The one program an entry's Exec line starts, unquoted as a desktop does.</summary>
    static string ExecProgram(string entry)
    {
        var line = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        // First the escapes of the value as a string, then those of the quoted argument, then the field codes.
        var s = new StringBuilder();
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\' && i + 1 < line.Length)
            {
                char n = line[++i];
                s.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => n == '\\' ? '\\' : throw new FormatException($"\\{n} in {line}") });
            }
            else s.Append(line[i]);
        }
        var quoted = s.ToString();
        Assert.True(quoted.Length >= 2 && quoted[0] == '"' && quoted[^1] == '"', $"not one quoted program: {line}");
        var arg = new StringBuilder();
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            if (c == '\\' && "\"`$\\".Contains(quoted[i + 1])) arg.Append(quoted[++i]);
            else if (c == '%' && quoted[i + 1] == '%') { arg.Append('%'); i++; }
            else if (c is '"' or '`' or '$' or '\\') throw new FormatException($"unescaped {c} in {line}");
            else arg.Append(c);
        }
        return arg.ToString();
    }
}
