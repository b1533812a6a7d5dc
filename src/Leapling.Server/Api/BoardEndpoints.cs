/*
 * Takes in recorded runs for a day, has them re-played, and answers with ranks, boards and stored
 * recordings. Map ties each route to an instance method. Submit makes its cheap checks first, then
 * reads the body, waits for the re-play pool and only then writes to the store. The other handlers
 * go from a checked request straight to the store. Players are known to the store by the hash from
 * Players.Id, never by the key itself, and a refusal is answered as a small JSON body with a
 * reason.
 */
using System.Globalization;
using Leapling.Board;
using Leapling.Replay;
using Leapling.Server.App;
using Leapling.Server.Storage;
using Leapling.Server.Verification;
using Microsoft.AspNetCore.Http.Features;

namespace Leapling.Server.Api;

/// <summary>
/// The board's HTTP API, version 1. Submissions are read here and handed to the re-play workers; the request
/// waits for their answer without holding a thread, then the kept run and the player's rank come from the store.
/// </summary>
public sealed class BoardEndpoints(BoardStore store, VerificationPool pool, ServerOptions options, TimeProvider time, ILogger<BoardEndpoints> log)
{
    public const string SubmitPolicy = "submit";
    public const int DefaultLimit = 10, MaxLimit = 100;

    /// <summary>
    /// Built once from the configured grace, so Submit asks the same rule for every request and
    /// passes in the current time itself.
    /// </summary>
    readonly OpenDays open = new(options.Grace);

    /// <summary>
    /// The BoardEndpoints parameter of each handler is resolved from the services, so the class
    /// must be registered before a request arrives. The routes that write carry SubmitPolicy, which
    /// must exist in the rate limiter's options under that same name. The long constraint means an
    /// id such as "abc" matches no route and never reaches a handler.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var api = app.MapGroup(BoardApi.Prefix);
        api.MapPost("/days/{day}/runs", (string day, HttpContext http, BoardEndpoints e) => e.Submit(day, http))
            .RequireRateLimiting(SubmitPolicy);
        api.MapGet("/days/{day}/board", (string day, HttpContext http, BoardEndpoints e) => e.Board(day, http));
        api.MapGet("/runs/{id:long}", (long id, HttpContext http, BoardEndpoints e) => e.Run(id, http));
        api.MapDelete("/runs/{id:long}", (long id, HttpContext http, BoardEndpoints e) => e.DeleteRun(id, http))
            .RequireRateLimiting(SubmitPolicy);
        api.MapDelete("/runs", (HttpContext http, BoardEndpoints e) => e.DeletePlayer(http))
            .RequireRateLimiting(SubmitPolicy);
    }

    static IResult Refuse(int status, string reason) => Results.Json(new Refusal(reason), BoardJson.Default.Refusal, statusCode: status);

    /// <summary>
    /// The exact pattern needs all its digits and a real date: "2024-02-29" passes, "2024-2-9" and
    /// "2023-02-29" do not.
    /// </summary>
    static bool TryDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    const string NoKey = "a player key is needed (the Leapling-Player header): 22 to 128 letters, digits, '-' or '_'";

    async Task<IResult> Submit(string dayText, HttpContext http)
    {
        // Day, key, name and opening time are tested before the body is touched, so a request that
        // fails one of them costs neither the upload buffer nor a place in the re-play queue.
        if (!TryDay(dayText, out var day)) return Refuse(400, "the day must be a date as yyyy-MM-dd");
        if (Players.KeyOf(http.Request) is not { } key) return Refuse(400, NoKey);
        var (name, problem) = Names.Check(http.Request.Query["name"].FirstOrDefault());
        // Names.Check gives either a name or a problem, which is why the problem can be taken as
        // present here.
        if (name is null) return Refuse(400, problem!);
        string player = Players.Id(key);

        // The day is judged when the request arrives. It is not tested again after the re-play, so
        // a run that waits in the queue past closing time still goes on to the store.
        if (!open.IsOpen(day, time.GetUtcNow()))
        {
            log.LogInformation("refused a run for {Day} from player {Player}: the day is not open", BoardApi.Day(day), Players.LogName(player));
            return Refuse(422, $"the day {BoardApi.Day(day)} is not open for runs (today is {BoardApi.Day(DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime))} in UTC)");
        }

        var limits = options.Limits;
        // A body sent without a declared length has a null ContentLength; the comparison is then
        // false and the size is settled while reading.
        if (http.Request.ContentLength > limits.MaxBodyBytes) return TooLarge(limits);
        byte[] bytes;
        try { bytes = await ReadBody(http, limits.MaxBodyBytes); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return TooLarge(limits); }
        // ReadBody stops early instead of throwing when it sees too much, so an over-long result
        // here means the body was cut off and must not be re-played.
        if (bytes.Length > limits.MaxBodyBytes) return TooLarge(limits);

        // A null task means the pool did not take the run, which is answered at once with a hint
        // to retry. Otherwise the await yields either a passed run or a refusal that carries its
        // own HTTP status.
        var checking = pool.TryCheck(bytes, day, http.RequestAborted);
        if (checking is null)
        {
            http.Response.Headers.RetryAfter = "5";
            return Refuse(503, "the board is busy re-playing other runs; try again shortly");
        }
        var (passed, refused) = await checking;
        if (passed is null)
        {
            log.LogInformation("refused a run for {Day} from player {Player}: {Reason}", BoardApi.Day(day), Players.LogName(player), refused!.Reason);
            return Refuse(refused.Status, refused.Reason);
        }

        // The score, frame count and game version come from the re-play result, not from separate
        // fields of the request. The original bytes are stored with them, and Run later serves
        // them for download.
        var placed = await store.AcceptAsync(new NewRun(Daily.Number(day), player, name, passed.Score,
            passed.Run.Recording.FrameCount, passed.Run.GameVersion, time.GetUtcNow().ToUnixTimeMilliseconds(), bytes), http.RequestAborted);
        log.LogInformation("ranked a run for {Day} from player {Player}: score {Score}, rank {Rank}, kept run {RunId}",
            BoardApi.Day(day), Players.LogName(player), passed.Score, placed.Rank, placed.RunId);
        string run = BoardApi.Run(placed.RunId);
        return new Located(Results.Json(new RankedRun(passed.Score, placed.Rank, run), BoardJson.Default.RankedRun, statusCode: 201), run);
    }

    static IResult TooLarge(Limits limits) =>
        Refuse(413, $"the run is larger than the {limits.MaxBodyBytes / 1024} KiB this board takes");

    /// <summary>
    /// Collects the body in 16 KiB steps and stops after the first step that passes max, so at most
    /// about one step more than the limit is held. The caller must compare the length with max.
    /// </summary>
    static async Task<byte[]> ReadBody(HttpContext http, int max)
    {
        // Where the server offers the limit and it can still be changed, reading past it raises
        // the 413 exception that Submit catches. The check in the loop covers the case where the
        // limit could not be set.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = max;
        using var ms = new MemoryStream();
        var buffer = new byte[16 << 10];
        int n;
        while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > max) break;
        }
        return ms.ToArray();
    }

    async Task<IResult> Board(string dayText, HttpContext http)
    {
        if (!TryDay(dayText, out var day)) return Refuse(400, "the day must be a date as yyyy-MM-dd");
        int limit = DefaultLimit;
        if (http.Request.Query["limit"].FirstOrDefault() is { } l)
        {
            // NumberStyles.None takes digits only, so "+5", " 5" and an empty value are refused,
            // as are 0 and 101. Only a missing limit falls back to the default.
            if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxLimit)
                return Refuse(400, $"limit must be a whole number from 1 to {MaxLimit}");
        }
        // The key is optional here: a missing or malformed one gives a board without the player's
        // own place, not a 400.
        string? player = Players.KeyOf(http.Request) is { } key ? Players.Id(key) : null;
        var read = await store.BoardAsync(Daily.Number(day), limit, player, http.RequestAborted);
        var top = new List<BoardEntry>(read.Top.Count);
        // The rank shown is the position in the list plus one, so this relies on the store
        // returning the top runs in rank order. The player's own rank comes from the store, since
        // it may lie beyond the limit.
        for (int i = 0; i < read.Top.Count; i++)
            top.Add(new BoardEntry(i + 1, read.Top[i].Name, read.Top[i].Score, BoardApi.Run(read.Top[i].RunId)));
        var own = read.Own is { } o ? new OwnPlace(read.OwnRank, o.Name, o.Score, BoardApi.Run(o.RunId)) : null;
        return Results.Json(new DayBoard(BoardApi.Day(day), read.Players, top, own), BoardJson.Default.DayBoard);
    }

    async Task<IResult> Run(long id, HttpContext http)
    {
        var bytes = await store.RunAsync(id, http.RequestAborted);
        if (bytes is null) return Refuse(404, "there is no such run");
        // A kept run never changes under its address: a new best gets a new one.
        http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.File(bytes, "application/octet-stream", $"leapling-run-{id}.leap");
    }

    async Task<IResult> DeleteRun(long id, HttpContext http)
    {
        if (Players.KeyOf(http.Request) is not { } key) return Refuse(400, NoKey);
        string player = Players.Id(key);
        // Someone else's run and no run at all look the same: a key cannot learn whose runs are whose.
        if (!await store.DeleteRunAsync(id, player, http.RequestAborted)) return Refuse(404, "you have no such run");
        log.LogInformation("player {Player} removed run {RunId}", Players.LogName(player), id);
        return Results.NoContent();
    }

    async Task<IResult> DeletePlayer(HttpContext http)
    {
        if (Players.KeyOf(http.Request) is not { } key) return Refuse(400, NoKey);
        string player = Players.Id(key);
        // Removing nothing is also a success: a player without runs gets 204 with a logged count
        // of 0, so the request can be repeated.
        int n = await store.DeletePlayerAsync(player, http.RequestAborted);
        log.LogInformation("player {Player} removed all their runs ({Count})", Players.LogName(player), n);
        return Results.NoContent();
    }

    /// <summary>An answer with a Location header naming the new run.</summary>
    sealed class Located(IResult inner, string location) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // The header is set before the inner result runs, because headers can no longer change
            // once the body has begun to be sent.
            http.Response.Headers.Location = location;
            return inner.ExecuteAsync(http);
        }
    }
}
