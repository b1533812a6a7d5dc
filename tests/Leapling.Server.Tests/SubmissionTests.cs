/*
 * Sends runs to a board and checks the status and reason each one gets. Most bodies start from one
 * real run made by DailyRuns, which is cached, and are then altered through Forged, OtherJump or
 * InflatesHuge so that a chosen check is the one to object. Forged and InflatesHuge write a valid
 * checksum, so their files get past the damage check to the later ones. After the refusals the
 * tests read the board again to see that nothing was added.
 */
using System.IO.Compression;
using System.Text;
using Leapling.Board;
using Leapling.Engine;
using Leapling.Replay;

using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>What a submission is answered: ranked when its re-play reaches its score, refused with a reason otherwise.</summary>
[Collection(BoardCollection.Name)]
public class SubmissionTests(ScratchPostgres postgres)
{
    /// <summary>
    /// Runs once for each database that BoardHost.Databases lists, so the stores must give the same
    /// answers.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_daily_run_is_ranked_with_its_true_score_and_tampered_copies_are_refused_with_a_reason(string db)
    {
        await using var board = await BoardHost.Start(db, postgres);
        var run = DailyRuns.Make(seed: 1);
        Assert.True(run.Score > 0);
        string key = BoardHost.NewKey();

        var ranked = await board.Ranked(run.ToBytes(), key);
        // The link is taken from the answer, as it cannot be known beforehand; the check is on the
        // score and on rank 1.
        Assert.Equal(new RankedRun(run.Score, 1, ranked.Run), ranked);
        // The kept replay must come back byte for byte as it was sent.
        Assert.Equal(run.ToBytes(), await board.Client.GetByteArrayAsync(ranked.Run));

        string claims = await board.Refused(DailyRuns.Forged(run, score: run.Score + 10), BoardHost.NewKey(), 422);
        Assert.Equal($"its replay reaches a score of {run.Score}, not the {run.Score + 10} it claims", claims);
        // The first jump's drag is half as long again as the one played, while the header still
        // describes the old run. The frame where the two part is not fixed here, so only the start
        // of the reason is compared.
        string jumps = await board.Refused(DailyRuns.Forged(run, recording: DailyRuns.OtherJump(run.Recording)), BoardHost.NewKey(), 422);
        Assert.StartsWith("it drifts from its recording at frame ", jumps);
        var flipped = run.ToBytes();
        // An XOR with a non-zero value always changes the byte. The checksum is left as it was, so
        // this copy is refused as damaged instead of being re-played.
        flipped[flipped.Length / 2] ^= 0x5A;
        Assert.StartsWith("the file is damaged", await board.Refused(flipped, BoardHost.NewKey(), 422));

        // Three refused copies came from three other keys, yet only the first player is counted.
        var day = await board.Board(key);
        Assert.Equal(1, day.Players);
        Assert.Equal([new BoardEntry(1, "Ann", run.Score, ranked.Run)], day.Top);
        Assert.Equal(new OwnPlace(1, "Ann", run.Score, ranked.Run), day.Own);
    }

    [Fact]
    public async Task A_run_kept_with_reduced_motion_and_high_contrast_passes_on_the_board_that_has_neither()
    {
        // The settings live in the player's store, not in the run: they must not change how it plays.
        var run = DailyRuns.Make(seed: 4, missEvery: 12, reducedMotion: true);
        // Guards the test itself: a run that ended too early would not reach the scenery swaps and
        // would pass without showing anything.
        Assert.True(run.Score >= 10, $"the run passes at least two scenery swaps (score {run.Score})");
        await using var board = await BoardHost.Start("sqlite", postgres);
        Assert.Equal(run.Score, (await board.Ranked(run.ToBytes(), BoardHost.NewKey())).Score);
    }

    /// <summary>A file whose header and checksum are good, holding a compressed part that inflates without end.</summary>
    static byte[] InflatesHuge(RunFile run, int inflated)
    {
        using var ms = new MemoryStream();
        // The writer must leave the stream open, because the checksum is appended after the writer
        // has been disposed and its output flushed.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(RunFile.Magic);
            w.Write(RunFile.FormatVersion);
            w.Write((ushort)run.Determinism);
            w.Write(run.GameVersion); w.Write(run.Seed); w.Write(run.Character);
            w.Write(run.Daily); w.Write(0); w.Write(0); w.Write(run.Score); w.Write(run.FinalHash);
            using var body = new MemoryStream();
            // Zeros compress at roughly a thousand to one, so 40 MiB shrink to some 40 KiB: well
            // under the board's limit on file size, far over its limit on inflated size. Disposing
            // the stream writes its last block, so the length is read only after that.
            using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[inflated]);
            w.Write((int)body.Length);
            w.Write(body.ToArray());
        }
        // ToArray runs before the write, so the checksum covers everything but itself.
        ms.Write(BitConverter.GetBytes(Crc32.Of(ms.ToArray())));
        return ms.ToArray();
    }

    [Fact]
    public async Task Every_way_a_submission_can_be_wrong_is_refused_with_its_own_status_and_reason()
    {
        var run = DailyRuns.Make(seed: 1);
        var today = DailyRuns.Today;
        // Most rows change one thing in a good run, so the reason can be traced to that change.
        // Flipping the lowest bit of the seed always gives a different one, and (2 << 20) + 1 is
        // 2,097,153 bytes, a single byte over 2048 KiB.
        var cases = new (string What, byte[] Body, DateOnly Day, int Status, string Reason)[]
        {
            ("ordinary run", DailyRuns.Forged(run, daily: 0), today, 422, "it is not a daily run"),
            ("another day's", DailyRuns.Forged(run, daily: Daily.Number(today.AddDays(1))), today, 422,
                $"it is the daily run of {BoardApi.Day(today.AddDays(1))}, not of {BoardApi.Day(today)}"),
            ("another level", DailyRuns.Forged(run, seed: run.Seed ^ 1), today, 422, "its level is not the day's level"),
            ("another build", DailyRuns.Forged(run, version: "0.9.1.0"), today, 422,
                $"it was made by version 0.9.1.0 of the game; this board re-plays runs of version {run.GameVersion}"),
            ("other arithmetic", DailyRuns.Forged(run, determinism: run.Determinism + 1), today, 422,
                $"the file was recorded with other arithmetic (determinism version {run.Determinism + 1}; this game plays version {run.Determinism})"),
            ("no such character", DailyRuns.Forged(run, character: "Dragon"), today, 422, "it names a character the game does not have"),
            ("not a replay", Encoding.UTF8.GetBytes("GIF89a and so on"), today, 422, "the file is not a Leapling replay"),
            ("a closed day", run.ToBytes(), today.AddDays(-3), 422, $"the day {BoardApi.Day(today.AddDays(-3))} is not open for runs"),
            ("too large", new byte[(2 << 20) + 1], today, 413, "the run is larger than the 2048 KiB this board takes"),
            ("inflates too far", InflatesHuge(run, 40 << 20), today, 413, "the run inflates to more than the 8 MiB this board takes"),
        };
        await using var board = await BoardHost.Start("sqlite", postgres);
        foreach (var c in cases)
        {
            // Each case goes out under a new key, so no refusal counts against the next one. The
            // reason need only begin with the expected text.
            string reason = await board.Refused(c.Body, BoardHost.NewKey(), c.Status, c.Day);
            Assert.True(reason.StartsWith(c.Reason, StringComparison.Ordinal), $"{c.What}: \"{reason}\"");
        }
        Assert.Equal(0, (await board.Board()).Players);
    }

    [Fact]
    public async Task Runs_longer_than_the_frame_cap_or_slower_to_replay_than_the_time_cap_are_refused()
    {
        var run = DailyRuns.Make(seed: 1);
        // Each cap gets a board of its own; the nested with changes that one limit and keeps the
        // others. The same run is sent to both, so only the lowered limit can explain the refusal.
        await using (var frames = await BoardHost.Start("sqlite", postgres, o => o with { Limits = o.Limits with { MaxFrames = 100 } }))
            Assert.Equal($"it is too long to check ({run.Recording.FrameCount} frames; this board takes at most 100)",
                await frames.Refused(run.ToBytes(), BoardHost.NewKey(), 422));
        // One millisecond is too short to re-play a whole run, and it is the 0.001 s named in the
        // reason.
        await using (var slow = await BoardHost.Start("sqlite", postgres, o => o with { Limits = o.Limits with { MaxVerifyTime = TimeSpan.FromMilliseconds(1) } }))
            Assert.Equal("it took longer than 0.001 s to re-play", await slow.Refused(run.ToBytes(), BoardHost.NewKey(), 422));
    }

    [Fact]
    public async Task Requests_that_are_not_a_submission_are_told_what_is_missing()
    {
        await using var board = await BoardHost.Start("sqlite", postgres);
        var leap = DailyRuns.Bytes(seed: 1);
        // Every request carries a good run, so the address or the key must be what is refused.
        // %E2%80%AE is the UTF-8 form of the right-to-left override U+202E, and %21 is an
        // exclamation mark, which brings the last name to 17 characters.
        var bad = new (string Url, string? Key, int Status, string Reason)[]
        {
            ($"{BoardApi.Prefix}/days/2027-13-01/runs?name=Ann", BoardHost.NewKey(), 400, "the day must be a date as yyyy-MM-dd"),
            (BoardApi.RunsOf(DailyRuns.Today) + "?name=Ann", null, 400, "a player key is needed"),
            (BoardApi.RunsOf(DailyRuns.Today) + "?name=Ann", "short", 400, "a player key is needed"),
            (BoardApi.RunsOf(DailyRuns.Today), BoardHost.NewKey(), 400, "a name is needed"),
            (BoardApi.RunsOf(DailyRuns.Today) + "?name=%E2%80%AEevil", BoardHost.NewKey(), 400, "a name may hold only printable characters"),
            (BoardApi.RunsOf(DailyRuns.Today) + "?name=seventeen%20chars%21%21", BoardHost.NewKey(), 400, "a name may be at most 16 characters"),
        };
        foreach (var c in bad)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, c.Url) { Content = new ByteArrayContent(leap) };
            // A null key sends no header at all, which is a different case from the header that is
            // present but too short.
            if (c.Key is not null) request.Headers.Add(BoardApi.PlayerHeader, c.Key);
            var answer = await board.Client.SendAsync(request);
            string text = await answer.Content.ReadAsStringAsync();
            Assert.True((int)answer.StatusCode == c.Status && text.Contains(c.Reason), $"{c.Url}: {(int)answer.StatusCode} {text}");
        }
        // Nothing was accepted on this board, so no run can have this number.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await board.Client.GetAsync(BoardApi.Run(12345))).StatusCode);
        // A limit out of range is refused with 400, not quietly cut down.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await board.Client.GetAsync(BoardApi.BoardOf(DailyRuns.Today) + "?limit=1000")).StatusCode);
    }
}
