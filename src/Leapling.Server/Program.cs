/*
 * Runs the server process from its arguments to its exit code. The options are parsed first, then
 * the store is set up from them and its schema brought up to date, and only then does the process
 * either rebuild one day's board and end or serve requests until it is shut down. Errors go to
 * standard error, each with a non-zero code.
 */
using Leapling.Server.App;
using Leapling.Server.Storage;
using Leapling.Server.Verification;

namespace Leapling.Server;

public static class Program
{
    /// <summary>Exit codes: 0 a normal end, 1 the board's database could not be used, 2 a bad command line.</summary>
    public static async Task<int> Main(string[] args)
    {
        var (options, error) = ServerCommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("leapling-server: " + error);
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return 2;
        }
        // Answered before a store exists, as Parse lets these through with no database named. Help
        // wins when both are given.
        if (options.Help) { Console.Out.WriteLine(ServerCommandLine.Help); return 0; }
        if (options.Version) { Console.Out.WriteLine($"leapling-server {Submission.Build} (re-plays runs of Leapling {Submission.Build})"); return 0; }

        BoardStore store;
        try
        {
            // DataDir cannot be null here, because Parse refuses a line that names neither place.
            // No connection is opened yet: this reads the connection string or creates the folder.
            store = options.Database is { } cs ? BoardStore.Postgres(cs) : BoardStore.Sqlite(Path.GetFullPath(options.DataDir!));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Not the connection string itself: it may hold a password.
            Console.Error.WriteLine("leapling-server: the board's database cannot be used: " + (e is ArgumentException ? "the connection string cannot be read" : e.Message));
            return 2;
        }

        try
        {
            // Comes before both paths below, since each needs the tables to exist.
            int version = await store.MigrateAsync();
            if (options.Rebuild is { } day) { await Rebuilding.RunAsync(store, options.Limits, day, Console.Out); return 0; }
            var app = BoardServer.Build(options, store);
            app.Logger.LogInformation("board in {Database} at schema version {Schema}; re-playing runs of version {Build} on {Workers} workers",
                store.Describe, version, Submission.Build, options.Workers);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or SchemaTooNewException or TimeoutException)
        {
            Console.Error.WriteLine($"leapling-server: the board's database ({store.Describe}) cannot be used: {e.Message}");
            return 1;
        }
    }
}
