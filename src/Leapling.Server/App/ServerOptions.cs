/*
 * Turns the command line into one immutable set of options, or into a single message saying what
 * is wrong with it. Parse starts from the record's defaults and walks the arguments from left to
 * right, replacing the record with a changed copy for each option it accepts, and stops at the
 * first bad one. Checks that need the whole line, such as where the board is kept, come after the
 * walk. Exactly one of its two results is non-null, and the caller tells success from failure by
 * that.
 */
using System.Globalization;
using System.Net;
using Leapling.Server.Verification;

namespace Leapling.Server.App;

/// <summary>How the server was asked to run, from its command line.</summary>
public sealed record ServerOptions
{
    /// <summary>
    /// Folder of the SQLite board. Unless help or version was asked for, Parse lets through exactly
    /// one of this and Database, so a null here means Database is set.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>A PostgreSQL connection string; when set, the board lives there instead of in the data folder.</summary>
    public string? Database { get; init; }
    public string Listen { get; init; } = "http://127.0.0.1:5080";
    public int Workers { get; init; } = Environment.ProcessorCount;
    /// <summary>Submissions that may wait for a worker before the server says it is busy.</summary>
    public int QueueLength { get; init; } = 256;
    /// <summary>
    /// How long after midnight UTC the day before still takes runs; the command line sets it in
    /// whole hours from 0 to 24.
    /// </summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromHours(3);
    /// <summary>
    /// No option sets these, so after Parse they are the defaults of the Limits record. A rebuild
    /// checks kept runs against them too.
    /// </summary>
    public Limits Limits { get; init; } = new();
    /// <summary>Runs one player key may send a minute.</summary>
    public int RunsPerMinute { get; init; } = 10;
    /// <summary>Requests one address may make a minute.</summary>
    public int RequestsPerMinute { get; init; } = 300;
    /// <summary>Reverse proxies whose forwarded client address is believed.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>Re-check the kept runs of this day and make its board again, then exit.</summary>
    public DateOnly? Rebuild { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

public static class ServerCommandLine
{
    public const string Usage =
        "usage: leapling-server (--data-dir DIR | --database CONNECTION) [--listen URL] [--workers N] [--queue N]\n" +
        "                       [--grace-hours H] [--runs-per-minute N] [--requests-per-minute N] [--trust-proxy ADDRESS]\n" +
        "       leapling-server (--data-dir DIR | --database CONNECTION) --rebuild YYYY-MM-DD\n" +
        "       leapling-server --help | --version";

    /// <summary>
    /// Usage has no newline at its end, so the two empty lines that open the text finish its last
    /// line and leave one blank line below it.
    /// </summary>
    public const string Help = Usage + """


        A daily board for Leapling: every run sent to it is played again with the game itself, and ranked only if it
        reaches the score it claims.

          --data-dir DIR            keep the board in DIR/board.db (SQLite), made if missing
          --database CONNECTION     keep it in PostgreSQL instead ("Host=…;Username=…;Database=…"), so that several
                                    servers share one board; the password is best left to PGPASSWORD or a passfile
          --listen URL              where to answer (default http://127.0.0.1:5080)
          --workers N               runs re-played at once (default: one per core)
          --queue N                 runs that may wait for a worker before the server says it is busy (default 256)
          --grace-hours H           hours after midnight UTC that the day before still takes runs (default 3)
          --runs-per-minute N       runs one player may send a minute (default 10)
          --requests-per-minute N   requests one address may make a minute (default 300)
          --trust-proxy ADDRESS     believe the client address this reverse proxy forwards (may be repeated)
          --rebuild YYYY-MM-DD      check that day's kept runs again, drop those that fail, make its board again, exit
        """;

    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions();
        // Gathered apart from the record because this option adds up when repeated; for the others
        // that take a value, the last one given wins.
        var proxies = new List<IPAddress>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Help and version take no value, so they are handled before the next argument is
            // claimed as one. The walk goes on after them, so a bad option later in the line is
            // still reported.
            if (a is "--help" or "-h") { o = o with { Help = true }; continue; }
            if (a == "--version") { o = o with { Version = true }; continue; }
            if (i + 1 >= args.Count) return (null, a.StartsWith("--", StringComparison.Ordinal) ? $"{a} needs a value" : $"unknown argument \"{Clip(a)}\"");
            // Stepping the index here makes the loop's own step land on the next option: in
            // "--workers 4 --queue 8" it goes from 0 to 1 for the 4, then to 2 for "--queue".
            string v = args[++i];
            switch (a)
            {
                case "--data-dir": o = o with { DataDir = v }; break;
                case "--database": o = o with { Database = v }; break;
                case "--listen":
                    // The scheme is read only once the text is known to be an absolute address,
                    // since Uri throws when asked for the scheme of a relative one.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                        return (null, $"--listen needs an http or https address, not \"{Clip(v)}\"");
                    o = o with { Listen = v };
                    break;
                case "--workers":
                    if (!Count(v, 1, 1024, out int w)) return (null, $"--workers needs a whole number from 1 to 1024, not \"{Clip(v)}\"");
                    o = o with { Workers = w };
                    break;
                case "--queue":
                    if (!Count(v, 1, 1_000_000, out int q)) return (null, $"--queue needs a whole number of at least 1, not \"{Clip(v)}\"");
                    o = o with { QueueLength = q };
                    break;
                case "--grace-hours":
                    // Zero is allowed here, unlike in the other counts: the day before then closes
                    // right at midnight UTC.
                    if (!Count(v, 0, 24, out int g)) return (null, $"--grace-hours needs a whole number from 0 to 24, not \"{Clip(v)}\"");
                    o = o with { Grace = TimeSpan.FromHours(g) };
                    break;
                case "--runs-per-minute":
                    if (!Count(v, 1, 1_000_000, out int r)) return (null, $"--runs-per-minute needs a whole number of at least 1, not \"{Clip(v)}\"");
                    o = o with { RunsPerMinute = r };
                    break;
                case "--requests-per-minute":
                    if (!Count(v, 1, 10_000_000, out int n)) return (null, $"--requests-per-minute needs a whole number of at least 1, not \"{Clip(v)}\"");
                    o = o with { RequestsPerMinute = n };
                    break;
                case "--trust-proxy":
                    if (!IPAddress.TryParse(v, out var ip)) return (null, $"--trust-proxy needs an IP address, not \"{Clip(v)}\"");
                    proxies.Add(ip);
                    break;
                case "--rebuild":
                    // Only the exact form passes, whatever the machine's culture: 2031-04-07 is
                    // read, 2031-4-7 is refused.
                    if (!DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                        return (null, $"--rebuild needs a date as YYYY-MM-DD, not \"{Clip(v)}\"");
                    o = o with { Rebuild = day };
                    break;
                default: return (null, $"unknown option \"{Clip(a)}\"");
            }
        }
        o = o with { TrustedProxies = proxies };
        // Must come before the storage checks, so that "--help" alone is a valid command line.
        if (o.Help || o.Version) return (o, null);
        if (o.DataDir is null && o.Database is null) return (null, "say where the board is kept: --data-dir DIR or --database CONNECTION");
        // Together with the check above, this leaves exactly one place set, which Main relies on
        // when it opens the store.
        if (o.DataDir is not null && o.Database is not null) return (null, "--data-dir and --database are two places for one board: give one");
        return (o, null);
    }

    /// <summary>
    /// Reads plain ASCII digits only, so "+5", "-1", " 5" and "1,000" are refused. A number too big
    /// for an int fails to parse instead of wrapping round, and both bounds are inclusive.
    /// </summary>
    static bool Count(string s, int min, int max, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    // A value echoed back is cut short: a line of the log is not the place for a pasted file.
    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
