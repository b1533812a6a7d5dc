/*
 * Plays a dozen daily games in process with the autoplayer and uses their bytes as the load for
 * three measurements, printed to the console. Throughput feeds them straight to a
 * VerificationPool; Send posts them over HTTP, first to one server process, then to two that share
 * a database. A server process goes through StartServer, WaitHealthy, Send and Stop in that order,
 * because StartServer returns before the server is listening. One date, read at the start, ties
 * together the games played, the checks and the board addresses.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Leapling.Autoplay;
using Leapling.Board;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using Leapling.Server.Testing;
using Leapling.Server.Verification;
using Microsoft.Extensions.Logging.Abstractions;

namespace Leapling.Bench;

/// <summary>
/// The daily board's figures: runs re-played per second per core over three minutes; the time from sending a run to
/// having it ranked, with 50 clients sending at once over real HTTP to one server process; and the same with two
/// server processes on one PostgreSQL, whose boards must then agree.
///   dotnet run -c Release --project bench/Leapling.Bench -- board [--seconds 180] [--clients 50] [--sends 10] [--workers N]
/// </summary>
public static class BoardFigures
{
    public static async Task Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int seconds = Arg(args, "--seconds", 180), clients = Arg(args, "--clients", 50), sends = Arg(args, "--sends", 10);
        int cores = Arg(args, "--workers", Environment.ProcessorCount);
        // Read once, so a bench that runs past midnight UTC keeps posting to the day its runs were
        // made for.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Console.WriteLine($"== the daily board ({Environment.ProcessorCount} cores, {cores} workers, day {BoardApi.Day(today)}) ==");

        var runs = MakeRuns(today, 12);
        Console.WriteLine($"{runs.Count} real daily runs, {runs.Min(r => r.Recording.FrameCount)} to {runs.Max(r => r.Recording.FrameCount)} frames " +
            $"(median {Median(runs.Select(r => (double)r.Recording.FrameCount)):0}), scores {runs.Min(r => r.Score)} to {runs.Max(r => r.Score)}");
        // Turned into bytes before any clock starts, so the timed work is checking and sending
        // alone.
        var bytes = runs.Select(r => r.ToBytes()).ToArray();

        await Throughput(bytes, today, cores, seconds);

        var tmp = Directory.CreateTempSubdirectory("leapling-board-bench-").FullName;
        try
        {
            Console.WriteLine($"-- {clients} clients at once, {sends} runs each, one server on SQLite --");
            int port = FreePort();
            using (var server = StartServer(["--data-dir", tmp, "--listen", $"http://127.0.0.1:{port}", "--workers", $"{cores}"]))
            {
                var addresses = new[] { $"http://127.0.0.1:{port}" };
                await WaitHealthy(addresses[0], server);
                await Send(addresses, bytes, today, clients, sends);
                // Disposing a Process only lets go of its handle, so the server has to be stopped
                // explicitly, and before the next stage, which needs the cores.
                Stop(server);
            }

            Console.WriteLine($"-- {clients} clients at once, {sends} runs each, two servers on one PostgreSQL --");
            // Declared before the two servers, so it is disposed after them.
            using var postgres = new ScratchPostgres();
            string database = postgres.NewDatabase();
            int p1 = FreePort(), p2 = FreePort();
            // The two servers split the workers so the total stays comparable with the single
            // server: 8 become 4 and 4. On one core each still gets 1.
            using var a = StartServer(["--database", database, "--listen", $"http://127.0.0.1:{p1}", "--workers", $"{Math.Max(1, cores / 2)}"]);
            using var b = StartServer(["--database", database, "--listen", $"http://127.0.0.1:{p2}", "--workers", $"{Math.Max(1, cores / 2)}"]);
            var both = new[] { $"http://127.0.0.1:{p1}", $"http://127.0.0.1:{p2}" };
            await WaitHealthy(both[0], a);
            await WaitHealthy(both[1], b);
            await Send(both, bytes, today, clients, sends);
            using var http = new HttpClient();
            string url = BoardApi.BoardOf(today) + "?limit=100";
            string fromA = await http.GetStringAsync(both[0] + url), fromB = await http.GetStringAsync(both[1] + url);
            var board = JsonSerializer.Deserialize(fromA, BoardJson.Default.DayBoard)!;
            // Compared as raw text, so a difference in order or in any field shows, not only in
            // the scores. One parsed copy is enough for the summary.
            Console.WriteLine(fromA == fromB
                ? $"the two boards agree: {board.Players} players, top score {board.Top.FirstOrDefault()?.Score}"
                : $"THE TWO BOARDS DIFFER:\n  {fromA}\n  {fromB}");
            Stop(a);
            Stop(b);
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }

    /// <summary>Every worker kept busy for the whole time; runs checked per second, per worker and per processor second.</summary>
    static async Task Throughput(byte[][] bytes, DateOnly day, int workers, int seconds)
    {
        Console.WriteLine($"-- re-playing on {workers} workers for {seconds} s --");
        using var pool = new VerificationPool(workers, workers * 2, new Limits(), NullLogger<VerificationPool>.Instance);
        // A short warm-up: the first re-play draws the scene's pictures, once for the process.
        await pool.TryCheck(bytes[0], day, default)!;
        // Processor time is read after the warm-up and covers the whole process, this loop
        // included.
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        long passed = 0, failed = 0, frames = 0;
        var pending = new List<Task<(Checked?, Refused?)>>();
        int next = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // TryCheck gives null when the pool takes no more, so this tops it up after each
            // finished run and the workers don't wait for input.
            while (pool.TryCheck(bytes[next % bytes.Length], day, default) is { } t) { pending.Add(t); next++; }
            var done = await Task.WhenAny(pending);
            pending.Remove(done);
            var (ok, _) = await done;
            if (ok is null) failed++;
            else { passed++; frames += ok.Run.Recording.FrameCount; }
        }
        // Runs still under way when time is up are finished and counted, and only then are the
        // clocks read, so runs and time cover the same work. The wall time therefore ends a little
        // over the seconds asked for.
        foreach (var t in pending) { var (ok, _) = await t; if (ok is null) failed++; else { passed++; frames += ok.Run.Recording.FrameCount; } }
        double wall = clock.Elapsed.TotalSeconds;
        // Process keeps the values it has read; without Refresh the second reading could repeat
        // the first.
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        // With 8 workers, 5400 passed runs in 180 s are 30.0 runs/s and 3.75 per worker; if they
        // took 1350 processor seconds, that is 4.00 per processor second and 7.5 cores busy.
        // Refused runs cost time but are left out of the rates.
        Console.WriteLine($"{passed} runs re-played and passed ({failed} refused) in {wall:0.0} s: {passed / wall:0.0} runs/s, " +
            $"{passed / wall / workers:0.00} runs/s per worker core, {passed / cpu:0.00} runs per processor second " +
            $"({frames / cpu:0} frames per processor second; processor {cpu / wall:0.0} cores busy on average)");
    }

    /// <summary>
    /// Each client waits for its answer before sending again, so no more than the given number of
    /// clients' requests are in flight together.
    /// </summary>
    static async Task Send(string[] servers, byte[][] bytes, DateOnly day, int clients, int sends)
    {
        // The connection limit is above the number of requests in flight, so none queues inside
        // the client and adds to the measured time. The long timeout lets a slow answer be
        // measured instead of thrown.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromMinutes(5) };
        // Warm-up, not counted: each server draws its scene's pictures once.
        foreach (var s in servers) await Post(http, s, bytes[0], day, NewKey());
        var times = new List<double>();
        int refused = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            // One key for all of a client's sends makes it one player; clients are dealt to the
            // servers in turn, 25 each for 50 clients and two servers.
            string key = NewKey(), server = servers[c % servers.Length];
            for (int i = 0; i < sends; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Starting at its own number spreads the clients over the runs: with 12 runs,
                // client 11 sends run 11, then 0, then 1.
                var status = await Post(http, server, bytes[(c + i) % bytes.Length], day, key);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Clients resume on different pool threads, and the lock guards both the list and
                // the refused count.
                lock (times)
                {
                    if (status == HttpStatusCode.Created) times.Add(ms);
                    else refused++;
                }
            }
        }));
        double wall = clock.Elapsed.TotalSeconds;
        // Percentile and the slowest time below both rely on ascending order.
        times.Sort();
        Console.WriteLine($"{times.Count} runs ranked ({refused} not) in {wall:0.0} s ({times.Count / wall:0.0} runs/s): submit to ranked " +
            $"median {Percentile(times, 0.5):0} ms, p99 {Percentile(times, 0.99):0} ms, slowest {times[^1]:0} ms");
    }

    /// <summary>
    /// Hands back whatever status came, without throwing on a refusal, and only once the whole
    /// answer has arrived.
    /// </summary>
    static async Task<HttpStatusCode> Post(HttpClient http, string server, byte[] leap, DateOnly day, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, server + BoardApi.RunsOf(day) + "?name=Bench") { Content = new ByteArrayContent(leap) };
        request.Headers.Add(BoardApi.PlayerHeader, key);
        using var answer = await http.SendAsync(request);
        await answer.Content.ReadAsByteArrayAsync();
        return answer.StatusCode;
    }

    static List<RunFile> MakeRuns(DateOnly day, int count)
    {
        var runs = new List<RunFile>();
        for (int i = 0; i < count; i++)
        {
            // These are statics that outlive a host, so they are set back before each game.
            MainMenu.checkmusic = false;
            MainMenu.adcounter = 0;
            using var host = new HeadlessHost(GameScenes.BuildList, seed: i + 1);
            host.Runtime.MakeCurrent();
            // Has to be set before Boot loads the game scene.
            Replays.PendingDaily = day;
            host.Boot(GameScenes.Game);
            // Over 12 games MissEvery goes 3, 5, 7 up to 25, so no two games share a seed or a
            // setting.
            var auto = new AutoPlayer(host.Runtime, i + 1) { Variety = false, MissEvery = 3 + i * 2 };
            for (int f = 0; f < 100_000 && !GameManager.instance!.GameOver; f++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
            // A game that leaves no run adds nothing, so the list can be shorter than count.
            if (Replays.LastRun is { } run) runs.Add(run);
        }
        return runs;
    }

    static Process StartServer(IEnumerable<string> args)
    {
        // The working directory is the root, so any path passed in args must be absolute.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "leapling-server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The rate limits are set far above what Send produces, so they don't shape the figures.
        foreach (var a in new[] { "--runs-per-minute", "1000000", "--requests-per-minute", "10000000" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The log is read and let go, so the server never blocks on a full pipe.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    static async Task WaitHealthy(string server, Process p)
    {
        using var http = new HttpClient();
        // 600 tries with 100 ms pauses allow about a minute. A refused connection or a failing
        // status means try again, but a process that has exited ends the wait at once.
        for (int i = 0; i < 600; i++)
        {
            if (p.HasExited) throw new InvalidOperationException($"the server stopped ({p.ExitCode})");
            try { if ((await http.GetAsync(server + "/health")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not come up");
    }

    static void Stop(Process p)
    {
        // Process.Kill would end the server abruptly; TERM lets it close down by itself, and the
        // hard kill of its process tree follows only after 30 seconds.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(30_000)) p.Kill(true);
    }

    static string NewKey() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));

    static int FreePort()
    {
        // Port 0 asks the system to choose, and the number is known only after Start. The listener
        // is stopped before returning so the server can bind the port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static int Arg(string[] args, string name, int fallback)
    {
        // A missing name, a name with no value after it and a value that is not a whole number all
        // quietly give the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// With an even count this is the upper of the two middle values: of 12, the seventh smallest.
    /// The sequence must not be empty.
    /// </summary>
    static double Median(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }

    /// <summary>
    /// Nearest rank, with no interpolation: of 500 sorted times, 0.5 gives index 249 and 0.99 index
    /// 494.
    /// </summary>
    static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

}
