/*
 * Checks the bounds a board sets on names, request rates, waiting work and what its log may hold,
 * and that its health report follows the database. The name test calls Names.Check directly; the
 * others start a BoardHost of their own, several with an option lowered so that a handful of
 * requests goes past it. Because each board is fresh, its counters, log and ranking hold only what
 * that test sent.
 */
using System.Net;
using System.Text.Json;
using Leapling.Board;
using Leapling.Server.Api;
using Leapling.Server.Storage;

using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>What keeps a stranger's requests from costing the board too much or reaching other players.</summary>
[Collection(BoardCollection.Name)]
public class SafetyTests(ScratchPostgres postgres)
{
    /// <summary>
    /// The second value is the name as kept, or null where it is refused. The length rows sit on
    /// both sides of the limit: "sixteen chars ok" has exactly 16 characters, "seventeen chars!!"
    /// has 17.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  José  ", "José")]
    [InlineData("Jose\u0301", "José")] // composed, so it counts and compares as one letter
    [InlineData("李小龍", "李小龍")]
    [InlineData("שלום", "שלום")] // right-to-left letters are letters
    [InlineData("sixteen chars ok", "sixteen chars ok")]
    [InlineData("😀 emoji", "😀 emoji")]
    [InlineData("seventeen chars!!", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a\tb", null)]
    [InlineData("a\u0000b", null)]
    [InlineData("\u202Egnp.exe", null)] // right-to-left override
    [InlineData("ab\u2066cd\u2069", null)] // isolates
    [InlineData("a\u200Bb", null)] // zero-width space
    [InlineData("a\u00A0b", null)] // a space that looks like another
    [InlineData("a\u2028b", null)]
    [InlineData("a\uE000b", null)] // private use
    [InlineData("a\uD800b", null)] // half a surrogate pair
    public void Names_are_at_most_sixteen_printable_characters_with_no_control_or_direction_characters(string raw, string? kept)
    {
        var (name, problem) = Names.Check(raw);
        Assert.Equal(kept, name);
        // Exactly one of the two results is set: a kept name comes with no problem, and a refused
        // one with a problem and a null name.
        Assert.Equal(kept is null, problem is not null);
    }

    [Fact]
    public async Task A_key_over_its_rate_is_answered_429_with_when_to_try_again_while_other_keys_go_on()
    {
        await using var board = await BoardHost.Start("sqlite", postgres, o => o with { RunsPerMinute = 3 });
        string key = BoardHost.NewKey();
        var junk = new byte[16];
        // Refused runs count towards the rate as well: these three use up the 3 a minute, so the
        // fourth request with this key gets 429 instead of 422.
        for (int i = 0; i < 3; i++) await board.Refused(junk, key, 422);
        var over = await board.Submit(junk, key);
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        // A missing header, or one that gives a date, leaves Delta null, and a null compared this
        // way is false; so this also checks that the wait is given as a length of time.
        Assert.True(over.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.StartsWith("too many requests", JsonSerializer.Deserialize(await over.Content.ReadAsStringAsync(), BoardJson.Default.Refusal)!.Reason);
        // A new key from the same client gets the ordinary 422 again, so this limit is counted by
        // key.
        await board.Refused(junk, BoardHost.NewKey(), 422);
    }

    [Fact]
    public async Task An_address_over_its_rate_is_answered_429_on_every_endpoint_but_health()
    {
        await using var board = await BoardHost.Start("sqlite", postgres, o => o with { RequestsPerMinute = 4 });
        // These four reads spend the address's whole allowance, so the next read is over it.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await board.Client.GetAsync(BoardApi.BoardOf(DailyRuns.Today))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await board.Client.GetAsync(BoardApi.BoardOf(DailyRuns.Today))).StatusCode);
        // The key is new, so the 429 can only come from the address's rate.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await board.Submit(new byte[16], BoardHost.NewKey())).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await board.Client.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task No_player_key_reaches_the_log_whatever_the_request()
    {
        // At two runs a minute, the ranked run and the first junk one use up the rate, and the
        // third submission takes the path for too many requests.
        await using var board = await BoardHost.Start("sqlite", postgres, o => o with { RunsPerMinute = 2 });
        string key = BoardHost.NewKey();
        var ranked = await board.Ranked(DailyRuns.Bytes(seed: 1), key);
        await board.Refused(new byte[16], key, 422);
        await board.Submit(new byte[16], key); // over the rate
        await board.Board(key);
        // The key stands in the query string of a request that fails with 400, so a log line
        // quoting the full address would give it away.
        await board.Client.GetAsync(BoardApi.BoardOf(DailyRuns.Today) + "?player=" + key + "&limit=oops");
        var delete = new HttpRequestMessage(HttpMethod.Delete, ranked.Run + "?player=" + key);
        await board.Client.SendAsync(delete);

        var lines = board.Log.Lines;
        // These two lines show that the log did record the requests; without them the checks for
        // the key would pass on an empty log.
        Assert.Contains(lines, l => l.Contains("ranked a run"));
        Assert.Contains(lines, l => l.Contains("/board 400"));
        Assert.DoesNotContain(lines, l => l.Contains(key));
        // The first 16 characters are looked for as well, to catch a key that was logged cut
        // short.
        Assert.DoesNotContain(lines, l => l.Contains(key[..16]));
    }

    [Fact]
    public async Task Runs_past_the_workers_and_their_queue_are_told_the_board_is_busy_and_the_rest_are_ranked()
    {
        // One run can be checked while one waits, so eight sent at once cannot all be taken.
        await using var board = await BoardHost.Start("sqlite", postgres, o => o with { Workers = 1, QueueLength = 1 });
        var leap = DailyRuns.Bytes(seed: 1);
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => board.Submit(leap, BoardHost.NewKey())));
        var statuses = answers.Select(a => a.StatusCode).ToArray();
        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        // How many get through depends on timing, so the test fixes only the two permitted answers
        // and asks for at least one refusal.
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.Created or HttpStatusCode.ServiceUnavailable, s.ToString()));
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable), a => Assert.NotNull(a.Headers.RetryAfter));
        // Each submission had its own key, so every run answered 201 must appear as a separate
        // player.
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.Created), (await board.Board()).Players);
    }

    [Fact]
    public async Task Health_says_whether_the_database_answers()
    {
        await using (var up = await BoardHost.Start("sqlite", postgres))
        {
            var health = JsonDocument.Parse(await up.Client.GetStringAsync("/health")).RootElement;
            Assert.Equal("Healthy", health.GetProperty("status").GetString());
            Assert.Equal("Healthy", health.GetProperty("database").GetString());
            Assert.Equal(2, health.GetProperty("workers").GetInt32());
        }

        // A board whose database has gone away under it.
        string database = postgres.NewDatabase();
        await using var down = await BoardHost.Start(BoardStore.Postgres(database));
        // Healthy before the drop, so the later failure can be put down to the missing database.
        Assert.Equal(HttpStatusCode.OK, (await down.Client.GetAsync("/health")).StatusCode);
        string name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database!;
        // Connects to the server's own postgres database, because PostgreSQL will not drop the
        // database a session is using. FORCE ends the board's open connections, which would
        // otherwise block the drop.
        await using (var c = new Npgsql.NpgsqlConnection(postgres.ConnectionString("postgres")))
        {
            await c.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        // GetAsync is used because GetStringAsync throws on a 503, and the body is needed here.
        var answer = await down.Client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        var report = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("Unhealthy", report.GetProperty("database").GetString());
        // The parts are reported separately: losing the database leaves the replays healthy.
        Assert.Equal("Healthy", report.GetProperty("replays").GetString());
    }
}
