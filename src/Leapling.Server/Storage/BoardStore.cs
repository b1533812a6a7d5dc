using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Leapling.Server.Storage;

/// <summary>A verified run to keep.</summary>
public sealed record NewRun(int Day, string Player, string Name, int Score, int Frames, string Build, long SubmittedAt, byte[] Leap);

/// <summary>Where a player stands once a run is in: the run the board keeps for them, its score and their rank.</summary>
public sealed record Placed(long RunId, int Score, int Rank);

/// <summary>One line of a day's board, as stored.</summary>
public sealed class BoardLine
{
    public long RunId { get; set; }
    public string Name { get; set; } = "";
    public int Score { get; set; }
}

/// <summary>A day's board as read at one moment: its top lines, how many players it has, and one player's place.</summary>
public sealed record BoardRead(IReadOnlyList<BoardLine> Top, int Players, BoardLine? Own, int OwnRank);

/// <summary>A kept run as the rebuild reads it back.</summary>
public sealed class KeptRun
{
    public long Id { get; set; }
    public string Player { get; set; } = "";
    public int Score { get; set; }
    public byte[] Leap { get; set; } = [];
}

/// <summary>
/// The board's storage: every kept run (the .leap itself, the best per player per day) and the board that ranks
/// them, in SQLite (one file in the data folder) or PostgreSQL (shared by any number of server processes). The
/// board is derived from the kept runs and can be rebuilt from them. Players are stored as a hash of their key.
/// </summary>
public sealed class BoardStore
{
    readonly string connection;
    readonly bool postgres;

    BoardStore(string connection, bool postgres, string describe)
    {
        this.connection = connection;
        this.postgres = postgres;
        Describe = describe;
    }

    /// <summary>The database in words, for the log: never the password.</summary>
    public string Describe { get; }

    public bool IsPostgres => postgres;

    /// <summary>The data folder of a SQLite board; null for PostgreSQL.</summary>
    public string? Folder { get; private init; }

    public const string SqliteFileName = "board.db";

    public static BoardStore Sqlite(string folder)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, SqliteFileName);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new BoardStore(cs, postgres: false, $"SQLite {file}") { Folder = folder };
    }

    /// <summary>A PostgreSQL board; a connection string that cannot be read is an <see cref="ArgumentException"/>.</summary>
    public static BoardStore Postgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return new BoardStore(b.ConnectionString, postgres: true, $"PostgreSQL {b.Host}:{b.Port}/{b.Database ?? b.Username}");
    }

    /// <summary>An open connection to the board's database.</summary>
    internal async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        DbConnection c = postgres ? new NpgsqlConnection(connection) : new SqliteConnection(connection);
        await c.OpenAsync(ct);
        return c;
    }

    // ---- the schema ---------------------------------------------------------------------------------------------

    /// <summary>Applies the migrations the database lacks; the schema version it is at afterwards.</summary>
    public async Task<int> MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (!postgres) await c.ExecuteAsync("PRAGMA journal_mode = WAL;");
        await using var tx = await c.BeginTransactionAsync(ct);
        // Two servers starting at once on one database: the second waits here and then finds nothing to do.
        if (postgres) await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7247532)", transaction: tx);
        await c.ExecuteAsync("""
            CREATE TABLE IF NOT EXISTS schema_version (
                version INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                applied_at TEXT NOT NULL
            )
            """, transaction: tx);
        int at = await c.ExecuteScalarAsync<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction: tx);
        if (at > Migrations.Latest)
            throw new SchemaTooNewException($"the board's database is at schema version {at}, made by a newer server; this one knows versions up to {Migrations.Latest}");
        foreach (var m in Migrations.All)
        {
            if (m.Version <= at) continue;
            await c.ExecuteAsync(postgres ? m.Postgres : m.Sqlite, transaction: tx);
            await c.ExecuteAsync("INSERT INTO schema_version (version, name, applied_at) VALUES (@Version, @Name, @At)",
                new { m.Version, m.Name, At = DateTime.UtcNow.ToString("O") }, tx);
            at = m.Version;
        }
        await tx.CommitAsync(ct);
        return at;
    }

    // ---- runs in and out ----------------------------------------------------------------------------------------

    /// <summary>
    /// Keeps a verified run if it is the player's best of its day (an equal score keeps the earlier run), drops the
    /// run it beat, and says where the player now stands. The name is the player's latest either way.
    /// </summary>
    public async Task<Placed> AcceptAsync(NewRun run, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long id = await c.ExecuteScalarAsync<long>("""
            INSERT INTO runs (day, player, name, score, frames, build, submitted_at, leap)
            VALUES (@Day, @Player, @Name, @Score, @Frames, @Build, @SubmittedAt, @Leap)
            RETURNING id
            """, run, tx);
        await c.ExecuteAsync("""
            INSERT INTO board (day, player, run_id, score, name) VALUES (@Day, @Player, @Id, @Score, @Name)
            ON CONFLICT (day, player) DO UPDATE SET
                name = excluded.name,
                run_id = CASE WHEN excluded.score > board.score THEN excluded.run_id ELSE board.run_id END,
                score = CASE WHEN excluded.score > board.score THEN excluded.score ELSE board.score END
            """, new { run.Day, run.Player, Id = id, run.Score, run.Name }, tx);
        var best = await c.QuerySingleAsync<BoardLine>(
            "SELECT run_id AS RunId, name AS Name, score AS Score FROM board WHERE day = @Day AND player = @Player",
            new { run.Day, run.Player }, tx);
        await c.ExecuteAsync("DELETE FROM runs WHERE day = @Day AND player = @Player AND id <> @Best",
            new { run.Day, run.Player, Best = best.RunId }, tx);
        await c.ExecuteAsync("UPDATE runs SET name = @Name WHERE id = @Best", new { run.Name, Best = best.RunId }, tx);
        int rank = await RankAsync(c, tx, run.Day, best);
        await tx.CommitAsync(ct);
        return new Placed(best.RunId, best.Score, rank);
    }

    static async Task<int> RankAsync(DbConnection c, DbTransaction tx, int day, BoardLine line) =>
        1 + await c.ExecuteScalarAsync<int>("""
            SELECT COUNT(*) FROM board
            WHERE day = @Day AND (score > @Score OR (score = @Score AND run_id < @RunId))
            """, new { Day = day, line.Score, line.RunId }, tx);

    /// <summary>A day's top <paramref name="limit"/> and the place of <paramref name="player"/>, read as of one moment.</summary>
    public async Task<BoardRead> BoardAsync(int day, int limit, string? player, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // One snapshot for the whole answer; SQLite's deferred transaction reads without taking the write lock.
        await using DbTransaction tx = postgres
            ? await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct)
            : ((SqliteConnection)c).BeginTransaction(deferred: true);
        var top = (await c.QueryAsync<BoardLine>("""
            SELECT run_id AS RunId, name AS Name, score AS Score FROM board
            WHERE day = @Day ORDER BY score DESC, run_id LIMIT @Limit
            """, new { Day = day, Limit = limit }, tx)).AsList();
        int players = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM board WHERE day = @Day", new { Day = day }, tx);
        BoardLine? own = null;
        int rank = 0;
        if (player is not null)
        {
            own = await c.QuerySingleOrDefaultAsync<BoardLine>(
                "SELECT run_id AS RunId, name AS Name, score AS Score FROM board WHERE day = @Day AND player = @Player",
                new { Day = day, Player = player }, tx);
            if (own is not null) rank = await RankAsync(c, tx, day, own);
        }
        await tx.CommitAsync(ct);
        return new BoardRead(top, players, own, rank);
    }

    /// <summary>A kept run's file, or null.</summary>
    public async Task<byte[]?> RunAsync(long id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<byte[]>("SELECT leap FROM runs WHERE id = @Id", new { Id = id });
    }

    /// <summary>Removes one run if it is the player's; true when it was.</summary>
    public async Task<bool> DeleteRunAsync(long id, string player, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        int gone = await c.ExecuteAsync("DELETE FROM runs WHERE id = @Id AND player = @Player", new { Id = id, Player = player }, tx);
        if (gone > 0) await c.ExecuteAsync("DELETE FROM board WHERE run_id = @Id AND player = @Player", new { Id = id, Player = player }, tx);
        await tx.CommitAsync(ct);
        return gone > 0;
    }

    /// <summary>Removes every run of a player, on every day; how many there were.</summary>
    public async Task<int> DeletePlayerAsync(string player, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await c.ExecuteAsync("DELETE FROM board WHERE player = @Player", new { Player = player }, tx);
        int gone = await c.ExecuteAsync("DELETE FROM runs WHERE player = @Player", new { Player = player }, tx);
        await tx.CommitAsync(ct);
        return gone;
    }

    // ---- rebuilding ---------------------------------------------------------------------------------------------

    /// <summary>The kept runs of a day, for checking again.</summary>
    public async Task<IReadOnlyList<KeptRun>> RunsOfAsync(int day, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return (await c.QueryAsync<KeptRun>(
            "SELECT id AS Id, player AS Player, score AS Score, leap AS Leap FROM runs WHERE day = @Day ORDER BY id",
            new { Day = day })).AsList();
    }

    /// <summary>
    /// Makes a day's board again from its kept runs, leaving out <paramref name="drop"/> (runs that no longer pass),
    /// which are removed: each player's best, an equal score going to the earlier run.
    /// </summary>
    public async Task RebuildAsync(int day, IReadOnlyCollection<long> drop, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (long id in drop) await c.ExecuteAsync("DELETE FROM runs WHERE id = @Id AND day = @Day", new { Id = id, Day = day }, tx);
        await c.ExecuteAsync("DELETE FROM board WHERE day = @Day", new { Day = day }, tx);
        await c.ExecuteAsync("""
            INSERT INTO board (day, player, run_id, score, name)
            SELECT r.day, r.player, r.id, r.score, r.name FROM runs r
            WHERE r.day = @Day AND NOT EXISTS (
                SELECT 1 FROM runs o
                WHERE o.day = r.day AND o.player = r.player AND (o.score > r.score OR (o.score = r.score AND o.id < r.id)))
            """, new { Day = day }, tx);
        await tx.CommitAsync(ct);
    }

    /// <summary>True when the database answers.</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return await c.ExecuteScalarAsync<int>("SELECT 1") == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return false;
        }
    }
}

/// <summary>The database was made by a newer server than this one.</summary>
public sealed class SchemaTooNewException(string message) : Exception(message);
