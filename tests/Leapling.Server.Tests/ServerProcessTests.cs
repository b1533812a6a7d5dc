/*
 * Runs the built game and server as real processes and checks them from outside, through exit
 * codes, output, files and HTTP. The main test has the game play a daily run into its data folder,
 * starts the server on a free port, waits for its health answer, sends the run and a forged copy,
 * then stops the server with a signal and reads its log. The other test starts the server with
 * arguments it cannot work with and checks the exit code and the reason. Signals supplies the
 * termination signal.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Leapling.Board;
using Leapling.Replay;

using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>The two programs as a player and a host run them: the game's headless daily run, sent to the server's process.</summary>
[Collection(BoardCollection.Name)]
public class ServerProcessTests
{
    static string Dll(string name) => Path.Combine(AppContext.BaseDirectory, name);

    /// <summary>
    /// Both output streams are redirected and left for the caller to read, and the caller disposes
    /// the process. The working directory is the root, so the paths passed in are absolute.
    /// </summary>
    static Process Start(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        psi.ArgumentList.Add(Dll(dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task A_headless_daily_run_sent_to_the_server_started_as_the_readme_says_is_ranked_and_a_tampered_copy_refused()
    {
        var game = Directory.CreateTempSubdirectory("leapling-player-").FullName;
        var data = Directory.CreateTempSubdirectory("leapling-board-").FullName;
        try
        {
            string today = BoardApi.Day(DailyRuns.Today);
            using (var play = Start("leapling.dll", ["--headless", "--daily", today, "--autoplay", "--autoplay-miss", "3", "--frames", "20000", "--data-dir", game]))
            {
                // Output is read to its end before the wait, since a child with a full pipe would
                // never exit.
                await play.StandardOutput.ReadToEndAsync();
                Assert.True(play.WaitForExit(120_000));
                Assert.Equal(0, play.ExitCode);
            }
            var leap = await File.ReadAllBytesAsync(Path.Combine(game, "replays", "daily.leap"));
            var run = RunFile.FromBytes(leap);
            Assert.True(run.Score > 0);

            // The port is only known to be free at this moment; FreePort has let go of it so that
            // the server can bind it.
            int port = ScratchPostgres.FreePort();
            using var server = Start("leapling-server.dll", ["--data-dir", data, "--listen", $"http://127.0.0.1:{port}"]);
            var output = new List<string>();
            // Reads in the background so the server never blocks on a full pipe. The loop ends
            // when the server closes its output and a null line comes back; the lock is there
            // because List is not thread-safe.
            var reading = Task.Run(async () => { while (await server.StandardOutput.ReadLineAsync() is { } line) lock (output) output.Add(line); });
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(60) };
            for (int i = 0; ; i++)
            {
                // Until the server listens, the connection fails with HttpRequestException. The
                // first 300 failures are swallowed, about 30 s of pauses at 100 ms each; after
                // that the filter lets the exception through and the test fails.
                try { if ((await client.GetAsync("/health")).IsSuccessStatusCode) break; }
                catch (HttpRequestException) when (i < 300) { }
                // A server that has already exited will never answer, so the wait ends at once
                // with what it wrote to its error stream.
                if (server.HasExited) Assert.Fail("the server stopped: " + await server.StandardError.ReadToEndAsync());
                await Task.Delay(100);
            }

            string key = BoardHost.NewKey();
            // Both submissions use the same key and name, so the forged copy is an attempt by the
            // same player to better their place.
            async Task<(HttpStatusCode, string)> Send(byte[] body)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, BoardApi.RunsOf(DailyRuns.Today) + "?name=Player%20One") { Content = new ByteArrayContent(body) };
                request.Headers.Add(BoardApi.PlayerHeader, key);
                var answer = await client.SendAsync(request);
                return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
            }
            var (status, text) = await Send(leap);
            Assert.True(status == HttpStatusCode.Created, text);
            var ranked = JsonSerializer.Deserialize(text, BoardJson.Default.RankedRun)!;
            Assert.Equal(run.Score, ranked.Score);
            Assert.Equal(1, ranked.Rank);

            (status, text) = await Send(DailyRuns.Forged(run, score: run.Score * 2));
            // Forged makes the checksum good again, so the file itself reads as sound and it is
            // the replay that contradicts the doubled score.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
            Assert.Equal($"its replay reaches a score of {run.Score}, not the {run.Score * 2} it claims",
                JsonSerializer.Deserialize(text, BoardJson.Default.Refusal)!.Reason);

            // The place still carries the first run's score and link, so the refused copy changed
            // nothing.
            var board = JsonSerializer.Deserialize(await client.GetStringAsync(BoardApi.BoardOf(DailyRuns.Today) + "?player=" + key), BoardJson.Default.DayBoard)!;
            Assert.Equal(new OwnPlace(1, "Player One", run.Score, ranked.Run), board.Own);

            // This overload is the extension in Signals, not the framework's forced Kill; the exit
            // code 0 below depends on the server getting the chance to stop in order.
            server.Kill(Signals.Term);
            Assert.True(server.WaitForExit(30_000));
            // Waits for the last line to be read; from here on nothing writes to the list, so it
            // is used without the lock.
            await reading;
            Assert.Equal(0, server.ExitCode);
            // Structured lines, one JSON object each, and never the key.
            Assert.NotEmpty(output);
            Assert.All(output, l => Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(l).RootElement.ValueKind));
            Assert.DoesNotContain(output, l => l.Contains(key));
            Assert.Contains(output, l => l.Contains("ranked a run"));
            Assert.True(File.Exists(Path.Combine(data, "board.db")));
        }
        finally
        {
            Directory.Delete(game, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_bad_command_line_or_a_database_that_cannot_be_used_ends_the_server_with_a_reason()
    {
        (int, string) Run(params string[] args)
        {
            using var p = Start("leapling-server.dll", args);
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            return (p.ExitCode, err);
        }
        // No arguments at all is a command line error and ends with code 2, while the unusable
        // database below ends with 1.
        var (code, err) = Run();
        Assert.Equal(2, code);
        Assert.Contains("--data-dir DIR or --database CONNECTION", err);
        (code, err) = Run("--database", "Host=127.0.0.1;Port=1;Username=u;Password=hunter2;Timeout=2", "--rebuild", "2027-01-01");
        // Port 1 stands for a server that cannot be reached, and Timeout=2 keeps the attempt
        // short. The reason must name host and port without repeating the password.
        Assert.Equal(1, code);
        Assert.Contains("PostgreSQL 127.0.0.1:1", err);
        Assert.DoesNotContain("hunter2", err);
    }
}

/// <summary>A polite stop, as systemd sends one.</summary>
static class Signals
{
    public const int Term = 15;

    /// <summary>
    /// Runs the system's kill command, for example "kill -15 PID" for Term. It returns once that
    /// command has finished, not the target, so callers must still wait for the process to exit.
    /// </summary>
    public static void Kill(this Process p, int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
