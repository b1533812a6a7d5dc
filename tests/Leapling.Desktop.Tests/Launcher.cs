using System.Diagnostics;
using System.IO.Compression;
using System.Buffers.Binary;
using Leapling.Desktop.TestSupport;

namespace Leapling.Desktop.Tests;

/// <summary>Starts the built executable as a player's shell would, and reads what it leaves behind.</summary>
internal static class Launcher
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    static string Dll => Path.Combine(AppContext.BaseDirectory, "leapling.dll");

    // The test modes live in a program of their own so they never ship; asking for one starts that program, which
    // is the player's program in every other respect.
    static string SupportDll => Path.Combine(AppContext.BaseDirectory, "leapling-test-support.dll");

    static string DllFor(IEnumerable<string> args) => args.Any(SupportProgram.Modes.Contains) ? SupportDll : Dll;

    static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
        : "dotnet";

    /// <summary>The command line that starts the game, for scripts that need it as text.</summary>
    public static string CommandText => $"'{Dotnet}' '{Dll}'";

    /// <summary>The command line that starts the program <paramref name="args"/> are for (the test support's for a test mode).</summary>
    public static string CommandTextFor(IEnumerable<string> args) => $"'{Dotnet}' '{DllFor(args)}'";

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutSeconds = 90) =>
        RunProgram(Dotnet, [DllFor(args), .. args], env, timeoutSeconds);

    /// <summary>Runs the game through <paramref name="wrapper"/>, a command that starts it changed in some way; none runs it plainly.</summary>
    public static Result RunThrough(string[] wrapper, IEnumerable<string> args, int timeoutSeconds = 90) =>
        wrapper.Length == 0 ? Run(args, timeoutSeconds: timeoutSeconds)
        : RunProgram(wrapper[0], [.. wrapper[1..], Dotnet, DllFor(args), .. args], null, timeoutSeconds);

    /// <summary>Runs the game inside a private virtual display, with a sound device that plays into nothing.</summary>
    public static Result RunUnderXvfb(IEnumerable<string> args, string workDir, int timeoutSeconds = 120, bool soundCard = true) =>
        RunProgram("xvfb-run", [.. Xvfb, "sh", "-c", AwaitDisplay + "; exec \"$@\"", "sh", Dotnet, DllFor(args), .. args],
            e => { if (soundCard) NullSound(e, workDir); else NoSound(e, workDir); }, timeoutSeconds);

    // The virtual display's wrapper starts the program once the server has signalled, and starts it all the same if
    // the server is slow or gone; on a busy machine that left the game without a display now and then. The program
    // starts once the display answers (or after thirty seconds, to fail as it would).
    const string AwaitDisplay = "for i in $(seq 1 300); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done";

    /// <summary>A sound configuration whose only device is a card that is not there.</summary>
    static void NoSound(IDictionary<string, string?> env, string workDir)
    {
        var conf = Path.Combine(workDir, "alsa-missing.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        env["ALSA_CONFIG_PATH"] = conf;
    }

    /// <summary>Runs a shell script inside a private virtual display; the script starts the game itself.</summary>
    public static Result ScriptUnderXvfb(string script, string workDir, int timeoutSeconds = 120, string screen = "1600x900") =>
        RunProgram("xvfb-run", [.. XvfbOf(screen), "sh", "-c", AwaitDisplay + "\n" + script], e => NullSound(e, workDir), timeoutSeconds);

    // Other test runs on the machine start virtual displays too; searching for a free one from a random number
    // keeps two runs from grabbing the same one at the same moment.
    static string[] Xvfb => XvfbOf("1600x900");

    static string[] XvfbOf(string screen) => ["-a", "-n", Random.Shared.Next(200, 60000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        // -ac: the test itself may talk to the display (to close a window); -noreset: the test's own short
        // connections would otherwise leave the server with no client now and then, and it refuses connections
        // while it resets.
        "-s", $"-screen 0 {screen}x24 -ac -noreset"];

    static void NullSound(IDictionary<string, string?> env, string workDir)
    {
        var conf = Path.Combine(workDir, "alsa-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        env["ALSA_CONFIG_PATH"] = conf;
    }

    static Result RunProgram(string program, IEnumerable<string> args, Action<IDictionary<string, string?>>? env, int timeoutSeconds) =>
        RunProgram(program, args, env, timeoutSeconds, whileRunning: null);

    /// <summary>Runs another program (another build of the game, or one that starts it) and reads what it printed.</summary>
    public static Result RunOther(string program, IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutSeconds = 120) =>
        RunProgram(program, args, env, timeoutSeconds, whileRunning: null);

    /// <summary>Starts the game, lets <paramref name="whileRunning"/> act on its process, then waits for the end.</summary>
    public static Result RunAndAct(IEnumerable<string> args, Action<Process> whileRunning, int timeoutSeconds = 90) =>
        RunProgram(Dotnet, [DllFor(args), .. args], null, timeoutSeconds, whileRunning);

    static Result RunProgram(string program, IEnumerable<string> args, Action<IDictionary<string, string?>>? env, int timeoutSeconds,
        Action<Process>? whileRunning)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        // A failed assertion while the program runs must not leave it running: it outlives the test run otherwise.
        try
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            whileRunning?.Invoke(p);
            if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
                throw new TimeoutException($"{program} did not end within {timeoutSeconds} s; output so far: {Sofar(stderr)}");
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally { EndTree(p); }
    }

    static string Sofar(Task<string> output) => output.IsCompleted ? output.Result : "(still open)";

    /// <summary>Ends a program that is still running, and everything it started.</summary>
    public static void EndTree(Process p)
    {
        try
        {
            if (p.HasExited) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { } // never started, or already reaped
    }

    /// <summary>
    /// Starts the game with its output readable line by line while it runs. The caller ends it, with
    /// <see cref="EndTree"/> in a finally when an assertion could come first: the test run's own end does not
    /// (the runner stops the test process without waiting for its exit handlers).
    /// </summary>
    public static Process Start(IEnumerable<string> args) => StartThrough([], args);

    /// <summary>Starts the game through <paramref name="wrapper"/> (none starts it plainly), as <see cref="Start"/> does.</summary>
    public static Process StartThrough(string[] wrapper, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(wrapper.Length == 0 ? Dotnet : wrapper[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
        if (wrapper.Length > 0) psi.ArgumentList.Add(Dotnet);
        psi.ArgumentList.Add(DllFor(args));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Tests may run as root, whom file permissions do not stop. Then the game runs through this, without the power
    /// to override them, so an unreadable file is unreadable to it and a read-only folder read-only, as for any player.
    /// </summary>
    public static string[] AsPlayer => asPlayer.Value;

    static readonly Lazy<string[]> asPlayer = new(() => PermissionsBind() ? [] : ["setpriv",
        "--bounding-set", "-dac_override,-dac_read_search", "--inh-caps", "-dac_override,-dac_read_search", "--"]);

    static bool PermissionsBind()
    {
        if (OperatingSystem.IsWindows()) return true;
        var probe = Path.Combine(TempFolder(), "locked");
        File.WriteAllText(probe, "x");
        File.SetUnixFileMode(probe, UnixFileMode.None);
        try { File.ReadAllBytes(probe); }
        catch (UnauthorizedAccessException) { return true; }
        Assert.True(File.Exists("/usr/bin/setpriv") || File.Exists("/bin/setpriv"),
            "file permissions do not stop this user (root?), and without setpriv (util-linux) the game cannot be started without that power");
        return false;
    }

    static readonly List<string> folders = new();

    static Launcher()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (folders)
                foreach (var d in folders)
                    try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>A fresh folder, removed when the test run ends.</summary>
    public static string TempFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "leapling-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        lock (folders) folders.Add(d);
        return d;
    }
}

/// <summary>Reads an 8-bit RGBA PNG back into pixels (rows from the top), enough to look at what the window drew.</summary>
internal static class PngReader
{
    /// <summary>Fails unless the picture is a drawn scene: many colours, none covering nearly everything.</summary>
    public static void AssertNotBlank(int w, int h, byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int key = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count > 50, $"only {counts.Count} colours");
        Assert.True(counts.Values.Max() < w * h * 0.8, "one colour covers most of the picture");
    }

    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P', "not a PNG file");
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = src[y * (stride + 1) + 1 + x];
                int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                rgba[y * stride + x] = (byte)v;
            }
        }
        return (width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
