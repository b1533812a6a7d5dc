/*
 * Runs a real board server inside the test process and gives tests short calls for sending runs
 * and reading boards. Start migrates the store, builds the server with LogLines as its one log
 * provider, and starts it before the constructor asks for its address. Submit, Ranked, Refused and
 * Board then go through one HttpClient, while Store lets a test look into the same database
 * directly. Disposing the host stops the server and then removes the store's folder, so a store
 * handed to Start belongs to the host.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Leapling.Board;
using Leapling.Server.App;
using Leapling.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>A board server listening on a loopback port of its own, over real HTTP, on a real database.</summary>
public sealed class BoardHost : IAsyncDisposable
{
    readonly WebApplication app;

    BoardHost(WebApplication app, BoardStore store, LogLines log)
    {
        this.app = app;
        Store = store;
        Log = log;
        // The address is known only once the app has started: the options ask for port 0, and Urls
        // then holds the port really bound.
        Client = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(60) };
    }

    public BoardStore Store { get; }
    public HttpClient Client { get; }
    public LogLines Log { get; }

    /// <summary>
    /// One row for each kind that NewStore knows, so a theory using this runs once on each
    /// database.
    /// </summary>
    public static IEnumerable<object[]> Databases => [["sqlite"], ["postgres"]];

    /// <summary>A store of the kind named, empty.</summary>
    public static BoardStore NewStore(string kind, ScratchPostgres postgres) => kind switch
    {
        "sqlite" => BoardStore.Sqlite(Directory.CreateTempSubdirectory("leapling-board-").FullName),
        "postgres" => BoardStore.Postgres(postgres.NewDatabase()),
        _ => throw new ArgumentException(kind),
    };

    public static Task<BoardHost> Start(string kind, ScratchPostgres postgres, Func<ServerOptions, ServerOptions>? change = null) =>
        Start(NewStore(kind, postgres), change);

    public static async Task<BoardHost> Start(BoardStore store, Func<ServerOptions, ServerOptions>? change = null)
    {
        // Port 0 lets the system pick a free port, so several hosts can run side by side. The
        // limits per minute are set high to keep ordinary tests clear of them; a test about limits
        // lowers them through change.
        var options = new ServerOptions { Listen = "http://127.0.0.1:0", Workers = 2, RunsPerMinute = 1000, RequestsPerMinute = 10_000 };
        if (change is not null) options = change(options);
        // The tables must exist before the server takes its first request.
        await store.MigrateAsync();
        var log = new LogLines();
        var app = BoardServer.Build(options, store, l => { l.ClearProviders(); l.AddProvider(log); });
        await app.StartAsync();
        return new BoardHost(app, store, log);
    }

    /// <summary>A new player's key, as the game makes one.</summary>
    public static string NewKey() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Gives back the answer whatever its status; Ranked and Refused build on it and check the
    /// status. Without a day the run is sent for today.
    /// </summary>
    public async Task<HttpResponseMessage> Submit(byte[] leap, string key, string name = "Ann", DateOnly? day = null)
    {
        var body = new ByteArrayContent(leap);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, BoardApi.RunsOf(day ?? DailyRuns.Today) + "?name=" + Uri.EscapeDataString(name)) { Content = body };
        request.Headers.Add(BoardApi.PlayerHeader, key);
        // A large body waits for the server's go-ahead, as HTTP means it to: a refusal then arrives before the body.
        request.Headers.ExpectContinue = leap.Length > 1 << 20;
        return await Client.SendAsync(request);
    }

    public async Task<RankedRun> Ranked(byte[] leap, string key, string name = "Ann")
    {
        var answer = await Submit(leap, key, name);
        // The message is put together even when the check passes, so the body is read here and
        // again below. That works because SendAsync has already buffered the whole answer.
        Assert.True(answer.StatusCode == System.Net.HttpStatusCode.Created, $"ranked, not {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return (await answer.Content.ReadFromJsonAsync(BoardJson.Default.RankedRun))!;
    }

    public async Task<string> Refused(byte[] leap, string key, int status, DateOnly? day = null, string name = "Ann")
    {
        var answer = await Submit(leap, key, name, day);
        // Read as text before the status is checked, so that a failure shows the body even when it
        // isn't a refusal in JSON.
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True((int)answer.StatusCode == status, $"{status}, not {(int)answer.StatusCode}: {text}");
        return System.Text.Json.JsonSerializer.Deserialize(text, BoardJson.Default.Refusal)!.Reason;
    }

    public async Task<DayBoard> Board(string? key = null, int? limit = null, DateOnly? day = null)
    {
        // A limit of 2 and a key give "?limit=2&player=KEY"; with neither, the address just ends
        // in "?". The key goes in unescaped, which holds for keys from NewKey, as they contain
        // only letters, digits, "-" and "_".
        string url = BoardApi.BoardOf(day ?? DailyRuns.Today) + "?" + (limit is int n ? $"limit={n}&" : "") + (key is null ? "" : "player=" + key);
        return (await Client.GetFromJsonAsync(url, BoardJson.Default.DayBoard))!;
    }

    public async ValueTask DisposeAsync()
    {
        // Client first, then the server, and the folder last, since the running server still uses
        // the database files in it.
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Forget(Store);
    }

    /// <summary>Removes a SQLite board's folder; a PostgreSQL one goes with its scratch server.</summary>
    public static void Forget(BoardStore store)
    {
        if (store.Folder is null) return;
        // Closed connections stay in the pool and keep the database file open, which can block the
        // deletion. This empties the pools of the whole process, not just this store's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A temporary folder that can't be removed is left behind and does not fail the test.
        try { Directory.Delete(store.Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Every line the server logs, with the values of its fields, kept to be searched.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// The server logs from several threads while a test may be reading, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose() { }

    sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured fields are written out by name and value as well, so a search also finds
            // a value that the formatted message leaves out or shortens.
            var fields = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(' ', kv.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.lines.Enqueue($"{level} {category}: {formatter(state, exception)} [{fields}] {exception}");
        }
    }
}
