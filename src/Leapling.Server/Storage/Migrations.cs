namespace Leapling.Server.Storage;

/// <summary>One numbered change of the schema, written for each database the board runs on.</summary>
public sealed record Migration(int Version, string Name, string Sqlite, string Postgres);

/// <summary>
/// Every schema change, oldest first. A database records the versions applied to it; at start the server applies
/// the ones it lacks, in order, in one transaction, and refuses a database made by a newer server. Never edit a
/// migration that has shipped: add the next one.
/// </summary>
public static class Migrations
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        new(1, "runs and the board",
            Sqlite: """
                CREATE TABLE runs (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    day INTEGER NOT NULL,
                    player TEXT NOT NULL,
                    name TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    frames INTEGER NOT NULL,
                    build TEXT NOT NULL,
                    submitted_at INTEGER NOT NULL,
                    leap BLOB NOT NULL
                );
                CREATE INDEX runs_by_player ON runs (player, day);
                CREATE INDEX runs_by_day ON runs (day);
                CREATE TABLE board (
                    day INTEGER NOT NULL,
                    player TEXT NOT NULL,
                    run_id INTEGER NOT NULL,
                    score INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    PRIMARY KEY (day, player)
                );
                CREATE INDEX board_by_rank ON board (day, score DESC, run_id);
                """,
            Postgres: """
                CREATE TABLE runs (
                    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                    day INTEGER NOT NULL,
                    player TEXT NOT NULL,
                    name TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    frames INTEGER NOT NULL,
                    build TEXT NOT NULL,
                    submitted_at BIGINT NOT NULL,
                    leap BYTEA NOT NULL
                );
                CREATE INDEX runs_by_player ON runs (player, day);
                CREATE INDEX runs_by_day ON runs (day);
                CREATE TABLE board (
                    day INTEGER NOT NULL,
                    player TEXT NOT NULL,
                    run_id BIGINT NOT NULL,
                    score INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    PRIMARY KEY (day, player)
                );
                CREATE INDEX board_by_rank ON board (day, score DESC, run_id);
                """),
    ];

    public static int Latest => All[^1].Version;
}
