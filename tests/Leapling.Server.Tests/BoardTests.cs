/*
 * Tests the board's rules from outside: runs are sent over HTTP through BoardHost, and the
 * answers, the day's board and the row counts in the database are compared. The theories run on
 * both SQLite and PostgreSQL, and each test starts from a database of its own. Scores come from
 * real replays made by ThreeScores, so tests rely on their order and not on fixed numbers. Two
 * tests also write to the database directly, to give rebuilding and migration something wrong to
 * find.
 */
using System.Net;
using Dapper;
using Leapling.Board;
using Leapling.Replay;
using Leapling.Server.App;
using Leapling.Server.Storage;
using Leapling.Server.Verification;

using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>The board itself: the best run per player per day, ranks, removal by key, rebuilding, the schema.</summary>
[Collection(BoardCollection.Name)]
public class BoardTests(ScratchPostgres postgres)
{
    /// <summary>Three runs of today with three different scores, lowest first.</summary>
    static RunFile[] ThreeScores()
    {
        var runs = new List<RunFile>();
        // Tries up to 27 runs, each missing at a different interval, and keeps those with a new
        // score above zero. The scores must differ, or the ranks the tests expect would depend on
        // who came first.
        for (int miss = 3; runs.Count < 3 && miss < 30; miss++)
        {
            var r = DailyRuns.Make(seed: 1, missEvery: miss);
            if (r.Score > 0 && runs.All(o => o.Score != r.Score)) runs.Add(r);
        }
        Assert.Equal(3, runs.Count);
        return [.. runs.OrderBy(r => r.Score)];
    }

    /// <summary>
    /// Opens a connection of its own beside the server's, so it counts what is really stored and
    /// not what an answer claims.
    /// </summary>
    static async Task<long> Count(BoardStore store, string sql)
    {
        await using var c = await store.OpenAsync();
        return await c.ExecuteScalarAsync<long>(sql);
    }

    [Theory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task Each_player_keeps_their_best_run_of_the_day_and_ranks_follow_scores_then_who_came_first(string db)
    {
        // The pattern matches any value and is there only to give the array a name inside the
        // expression, so the default branch is never taken.
        var (low, mid, high) = ThreeScores() is var r ? (r[0], r[1], r[2]) : default;
        await using var board = await BoardHost.Start(db, postgres);
        string ann = BoardHost.NewKey(), bob = BoardHost.NewKey(), cy = BoardHost.NewKey();

        var first = await board.Ranked(mid.ToBytes(), ann, "Ann");
        var better = await board.Ranked(high.ToBytes(), ann, "Ann");
        // A better run is kept under a new address, and the old address stops working, as checked
        // below.
        Assert.NotEqual(first.Run, better.Run);
        // A worse run is checked and answered, but the board keeps the best, and its address.
        Assert.Equal(new RankedRun(low.Score, 1, better.Run), await board.Ranked(low.ToBytes(), ann, "Annie"));
        Assert.Equal(HttpStatusCode.NotFound, (await board.Client.GetAsync(first.Run)).StatusCode);

        var bobs = await board.Ranked(mid.ToBytes(), bob, "Bob");
        Assert.Equal(2, bobs.Rank);
        // An equal score ranks below the one that came first.
        Assert.Equal(3, (await board.Ranked(mid.ToBytes(), cy, "Cy")).Rank);

        // The limit shortens the list but not the count: Top has two entries while Players is
        // still 3.
        var day = await board.Board(bob, limit: 2);
        Assert.Equal(3, day.Players);
        // Ann's entry shows the name sent with her last run, "Annie", although that run was the
        // worst and her score and address stay those of the best.
        Assert.Equal([new BoardEntry(1, "Annie", high.Score, better.Run), new BoardEntry(2, "Bob", mid.Score, bobs.Run)], day.Top);
        Assert.Equal(new OwnPlace(2, "Bob", mid.Score, bobs.Run), day.Own);
        // A key without runs still gets the board, just with no place of its own.
        Assert.Null((await board.Board(BoardHost.NewKey())).Own);
        // Five runs were sent and accepted, but one row per player remains.
        Assert.Equal(3, await Count(board.Store, "SELECT COUNT(*) FROM runs"));
        Assert.Equal(high.ToBytes(), await board.Client.GetByteArrayAsync(better.Run));
    }

    [Theory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_player_removes_their_own_runs_by_key_and_no_one_elses(string db)
    {
        var runs = ThreeScores();
        await using var board = await BoardHost.Start(db, postgres);
        string ann = BoardHost.NewKey(), bob = BoardHost.NewKey();
        var anns = await board.Ranked(runs[2].ToBytes(), ann, "Ann");
        var bobs = await board.Ranked(runs[1].ToBytes(), bob, "Bob");

        // A null key sends the request without the player header, which is a different case from
        // sending a wrong key.
        async Task<HttpStatusCode> Delete(string url, string? key)
        {
            var request = new HttpRequestMessage(HttpMethod.Delete, url);
            if (key is not null) request.Headers.Add(BoardApi.PlayerHeader, key);
            return (await board.Client.SendAsync(request)).StatusCode;
        }
        // Someone else's key gets the same answer as a run that doesn't exist, while a missing key
        // is a bad request. Neither may change the board, so both players are still there
        // afterwards.
        Assert.Equal(HttpStatusCode.NotFound, await Delete(anns.Run, bob));
        Assert.Equal(HttpStatusCode.BadRequest, await Delete(anns.Run, null));
        Assert.Equal(2, (await board.Board()).Players);

        Assert.Equal(HttpStatusCode.NoContent, await Delete(anns.Run, ann));
        Assert.Equal(HttpStatusCode.NotFound, (await board.Client.GetAsync(anns.Run)).StatusCode);
        var day = await board.Board(bob);
        Assert.Equal([new BoardEntry(1, "Bob", runs[1].Score, bobs.Run)], day.Top);
        // Bob had rank 2 behind Ann and moves up once her run is gone.
        Assert.Equal(1, day.Own!.Rank);

        // The address without a run's number removes everything that belongs to the key.
        Assert.Equal(HttpStatusCode.NoContent, await Delete(BoardApi.Prefix + "/runs", bob));
        Assert.Equal(0, (await board.Board()).Players);
        Assert.Equal(0, await Count(board.Store, "SELECT COUNT(*) FROM runs"));
    }

    [Theory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_days_board_is_rebuilt_from_its_kept_runs_and_a_kept_run_that_no_longer_passes_is_dropped(string db)
    {
        var runs = ThreeScores();
        await using var board = await BoardHost.Start(db, postgres);
        var keys = new[] { BoardHost.NewKey(), BoardHost.NewKey(), BoardHost.NewKey() };
        var ranked = new RankedRun[3];
        // Scores rise with the index, so P2 starts at rank 1, P1 at 2 and P0 at 3.
        for (int i = 0; i < 3; i++) ranked[i] = await board.Ranked(runs[i].ToBytes(), keys[i], $"P{i}");
        var before = await board.Board(keys[0]);

        // The block closes this connection before the rebuilding starts.
        await using (var c = await board.Store.OpenAsync())
        {
            // The board lost and garbled, and the best kept run changed behind the server's back.
            await c.ExecuteAsync("DELETE FROM board WHERE score = @S", new { S = runs[0].Score });
            // Only the board's row is falsified here; the kept run is intact, so rebuilding must
            // bring back the true score.
            await c.ExecuteAsync("UPDATE board SET score = 9999 WHERE score = @S", new { S = runs[1].Score });
            // The run's id is the last part of its address.
            long top = long.Parse(ranked[2].Run.Split('/')[^1]);
            // The kept replay now claims 50 points more than playing it gives, so checking it
            // again must fail and P2 must leave the board.
            await c.ExecuteAsync("UPDATE runs SET leap = @Leap WHERE id = @Id",
                new { Leap = DailyRuns.Forged(runs[2], score: runs[2].Score + 50), Id = top });
        }
        var report = new StringWriter();
        Assert.Equal(1, await Rebuilding.RunAsync(board.Store, new Limits(), DailyRuns.Today, report));
        Assert.Contains("no longer passes: its replay reaches a score of", report.ToString());

        var after = await board.Board(keys[0]);
        // The old list was P2, P1, P0. Without its first entry and numbered from 1 again, P1 has
        // rank 1 and P0 rank 2.
        Assert.Equal(before.Top.Skip(1).Select((e, i) => e with { Rank = i + 1 }), after.Top);
        // P0's row had been deleted from the board, so its return shows that it was made again
        // from the kept run, with the same address.
        Assert.Equal(new OwnPlace(2, "P0", runs[0].Score, ranked[0].Run), after.Own);
    }

    [Theory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task Migrations_are_applied_once_and_a_database_from_a_newer_server_is_refused(string db)
    {
        var store = BoardHost.NewStore(db, postgres);
        try
        {
            Assert.Equal(Migrations.Latest, await store.MigrateAsync());
            // The second call finds nothing to do and gives the same version; the count below
            // would be higher if it had recorded a migration twice.
            Assert.Equal(Migrations.Latest, await store.MigrateAsync());
            Assert.Equal(Migrations.All.Count, await Count(store, "SELECT COUNT(*) FROM schema_version"));
            // A version above any this server knows stands for a database that a later server has
            // already changed.
            await using (var c = await store.OpenAsync())
                await c.ExecuteAsync("INSERT INTO schema_version (version, name, applied_at) VALUES (99, 'later', 'then')");
            var e = await Assert.ThrowsAsync<SchemaTooNewException>(() => store.MigrateAsync());
            Assert.Contains("schema version 99", e.Message);
        }
        finally { BoardHost.Forget(store); }
    }

    [Fact]
    public async Task Two_servers_on_one_PostgreSQL_share_one_board_when_one_player_sends_to_both_at_once()
    {
        var runs = ThreeScores();
        string database = postgres.NewDatabase();
        // Each server gets its own store object, so the database is the only thing they share.
        await using var a = await BoardHost.Start(BoardStore.Postgres(database));
        await using var b = await BoardHost.Start(BoardStore.Postgres(database));
        string key = BoardHost.NewKey();
        var others = Enumerable.Range(0, 4).Select(_ => BoardHost.NewKey()).ToArray();

        var sends = new List<Task<RankedRun>>();
        // One server is sent low, middle, high and the other high, middle, low, none of them
        // awaited. Worse and better runs of one player therefore overlap, and a server that read
        // the old best and then overwrote it could lose the highest.
        for (int i = 0; i < 3; i++)
        {
            sends.Add(a.Ranked(runs[i].ToBytes(), key, "Ann"));
            sends.Add(b.Ranked(runs[2 - i].ToBytes(), key, "Ann"));
        }
        // Four other players are spread over both servers with the runs low, middle, high, low.
        for (int i = 0; i < others.Length; i++) sends.Add((i % 2 == 0 ? a : b).Ranked(runs[i % 3].ToBytes(), others[i], $"O{i}"));
        // Ranked fails on any answer but Created, so a send lost to a conflict between the servers
        // shows up here.
        await Task.WhenAll(sends);

        var fromA = await a.Board(key);
        var fromB = await b.Board(key);
        Assert.Equal(fromA.Top, fromB.Top);
        Assert.Equal(fromA.Own, fromB.Own);
        // The one player who sent to both servers plus the four others.
        Assert.Equal(5, fromA.Players);
        // The score is checked but not the rank: O2 sends the same top run, and either of the two
        // may have come first.
        Assert.Equal(runs[2].Score, fromA.Own!.Score);
        // One kept run per player: the six sends of the one player left one.
        Assert.Equal(5, await Count(a.Store, "SELECT COUNT(*) FROM runs"));
    }
}
