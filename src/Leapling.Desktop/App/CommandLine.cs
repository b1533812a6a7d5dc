/*
 * Turns the argument list into a LaunchOptions record or a single sentence saying why it cannot be
 * used, and holds the help and version texts. Parse walks the arguments from left to right:
 * IsKnown admits a name, TakesValue decides whether a value belongs to it, and one of two switches
 * stores the result. The first mistake ends the walk. Rules between options are checked only after
 * the whole list is read, so the order in which options are given does not matter. A new option
 * has to be added to IsKnown, to TakesValue if it has a value, and to the matching switch.
 */
using System.Globalization;
using System.Reflection;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>Reads the command line; every mistake is reported in words, never as an exception.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: leapling [--scene NAME] [--frames N] [--headless] [--seed N] [--data-dir DIR] [--screenshot FILE] [--stats] [--fps N] [--autoplay] [--replay FILE] [--daily YYYY-MM-DD] [--ghost FILE] [--state-hashes N] [--version] [--help]";

    /// <summary>
    /// The packaging program parses this same text to write the manual page, so its layout is input
    /// as well as output. Of the two empty lines that open the literal, the first ends the usage
    /// line and the second leaves a blank one below it.
    /// </summary>
    public const string Help = Usage + """


          --scene NAME       start in the scene NAME instead of the splash
          --frames N         quit after N frames
          --headless         run the same scenes without a window (no drawing, no sound)
          --seed N           seed the shared random generator
          --data-dir DIR     where the save file and screenshots live
          --screenshot FILE  write a PNG of the last frame at exit (window only)
          --stats            print one JSON line of run statistics at exit
          --fps N            cap the frame rate at N instead of following the display (vsync)
          --autoplay         let the game play itself, through the pointer as a player would
          --replay FILE      watch a kept run (replays/last.leap, replays/best.leap in the data folder)
          --daily DATE       play the daily challenge of DATE (YYYY-MM-DD, UTC)
          --ghost FILE       race a kept run (a friend's .leap) as the ghost, on its own level; with --daily
                             DATE it must be that day's run (dropping a .leap onto the window races it too)
          --state-hashes N   print the state hash at every 1000th physics step until step N, then quit
                             (headless; builds that print the same hashes play every run alike)
          --version          print the version
          --help             show this help

        Keys: F11 fullscreen, F3 frame times and fill, F12 screenshot, Escape back.

        Exit codes:
          0  a normal end, or the game was already running with that data folder and its window came forward
          1  the game stopped after an error or lost its display (the run so far is saved first, and the
             details go to error.log), or the screenshot asked for could not be written
          2  it could not start: a bad option, an unknown scene, a replay file it cannot play, or no display
          3  a replay stopped where it no longer plays as it was recorded

        Files (in the data folder: the one given with --data-dir, or $XDG_DATA_HOME/leapling, by default
        ~/.local/share/leapling):
          store.json         coins, best score, characters, achievements, settings and the window's place
          replays/           the runs kept to watch again: last.leap, best.leap and daily.leap
          board-queue/       daily runs waiting to be sent to the board
          *screenshot.png    the screenshots taken with F12
          error.log          what went wrong, when the game stopped after an error
          instance.lock      held by the game playing with the folder, so that a second one does not save

        Environment:
          XDG_DATA_HOME      the data folder is leapling in it (only an absolute path is used)
          HOME               without XDG_DATA_HOME, the data folder is .local/share/leapling in it
        """;

    /// <summary>The options, or the reason they cannot be used.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The index also moves inside the body, when an option takes the next argument as its
        // value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so "--data-dir=a=b" gives the value "a=b". A '=' at
            // index 2 would leave no name after the dashes, so "--=x" stays whole and is refused
            // as unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }

            if (!IsKnown(name)) return (null, $"unknown option \"{Echo.Of(a)}\"");
            // Names are compared after the split, so "--seed 1 --seed=2" counts as a repeat. The
            // two spellings "-h" and "--help" are different names here.
            if (!seen.Add(name)) return (null, $"{name} is given more than once");

            if (!TakesValue(name))
            {
                // Tests for null rather than for an empty text, so "--stats=" is refused too.
                if (inline is not null) return (null, $"{name} takes no value");
                // The last arm leaves the options as they were: a flag that IsKnown admits but
                // that has no arm here would be accepted without effect.
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--stats" => o with { Stats = true },
                    "--autoplay" => o with { Autoplay = true },
                    "--help" or "-h" => o with { Help = true },
                    "--version" => o with { Version = true },
                    "--verbose" => o with { Verbose = true },
                    _ => o,
                };
                continue;
            }

            string? value = inline;
            if (value is null)
            {
                if (i + 1 >= args.Count) return (null, $"{name} needs a value");
                // Steps past the value so that the loop does not read it as an option. Whatever
                // comes next is taken, even if it starts with a dash, which is what lets "--seed
                // -5" work.
                value = args[++i];
            }
            // Catches both "--scene=" and an empty argument of its own.
            if (value.Length == 0) return (null, $"{name} needs a value");

            switch (name)
            {
                case "--scene": o = o with { Scene = value }; break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--replay": o = o with { Replay = value }; break;
                case "--ghost": o = o with { Ghost = value }; break;
                case "--daily":
                    // The exact format wants two digits for month and day, and a day that is not
                    // in the calendar, such as 30 February, fails as well.
                    if (!DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return (null, $"--daily needs a date as YYYY-MM-DD, not \"{Echo.Of(value)}\"");
                    o = o with { Daily = day };
                    break;
                case "--screenshot": o = o with { Screenshot = value }; break;
                case "--frames":
                    if (!TryCount(value, 1, out int frames)) return (null, $"--frames needs a whole number of at least 1, not \"{Echo.Of(value)}\"");
                    o = o with { Frames = frames };
                    break;
                case "--state-hashes":
                    if (!TryCount(value, 1, out int steps)) return (null, $"--state-hashes needs a whole number of at least 1, not \"{value}\"");
                    o = o with { StateHashes = steps };
                    break;
                case "--autoplay-miss":
                    if (!TryCount(value, 1, out int miss)) return (null, $"--autoplay-miss needs a whole number of at least 1, not \"{Echo.Of(value)}\"");
                    o = o with { AutoplayMiss = miss };
                    break;
                case "--fps":
                    // TryCount sets the lower bound and the second test the upper: 1 and 1000
                    // pass, 0 and 1001 do not.
                    if (!TryCount(value, 1, out int fps) || fps > 1000) return (null, $"--fps needs a whole number from 1 to 1000, not \"{Echo.Of(value)}\"");
                    o = o with { Fps = fps };
                    break;
                case "--seed":
                    // Unlike the counts, a seed may be zero or carry a sign. Spaces, separators
                    // and numbers outside the range of an int are refused.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return (null, $"--seed needs a whole number, not \"{Echo.Of(value)}\"");
                    o = o with { Seed = seed };
                    break;
            }
        }
        // From here on the first rule broken is the one reported. Asking for help or the version
        // does not skip these rules.
        if (o.Headless && o.Screenshot is not null) return (null, "--screenshot needs the window; it cannot be used with --headless");
        if (o.AutoplayMiss is not null && !o.Autoplay) return (null, "--autoplay-miss needs --autoplay");
        if (o.Headless && o.Fps is not null) return (null, "--fps needs the window; it cannot be used with --headless");
        if (o.Replay is not null && (o.Daily is not null || o.Autoplay || o.Scene is not null))
            return (null, "--replay plays a kept run as it was; it cannot be used with --daily, --autoplay or --scene");
        if (o.Daily is not null && o.Scene is not null) return (null, "--daily starts the play scene; it cannot be used with --scene");
        // A ghost together with --daily passes.
        if (o.Ghost is not null && (o.Replay is not null || o.Scene is not null))
            return (null, "--ghost races a kept run in a run of your own; it cannot be used with --replay or --scene");
        if (o.StateHashes is not null && !o.Headless) return (null, "--state-hashes needs --headless");
        return (o, null);
    }

    static bool IsKnown(string name) => name is "--scene" or "--frames" or "--headless" or "--seed" or "--data-dir"
        or "--screenshot" or "--stats" or "--fps" or "--help" or "-h" or "--version" or "--autoplay"
        or "--verbose" or "--autoplay-miss" or "--replay" or "--daily" or "--state-hashes" or "--ghost";

    /// <summary>
    /// Must agree with the value switch in Parse: a name listed here without a case there would
    /// have its value read and dropped.
    /// </summary>
    static bool TakesValue(string name) => name is "--scene" or "--frames" or "--seed" or "--data-dir" or "--screenshot" or "--fps"
        or "--autoplay-miss" or "--replay" or "--daily" or "--state-hashes" or "--ghost";

    /// <summary>The game's version as the build set it (one place: the repository's build properties).</summary>
    public static string VersionText
    {
        get
        {
            // Without the attribute the version reads "0". With it, "1.2.3+abc" becomes "leapling
            // 1.2.3".
            var v = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+', StringComparison.Ordinal); // the build adds the commit after a '+'
            return "leapling " + (plus >= 0 ? v[..plus] : v);
        }
    }

    /// <summary>
    /// Only plain digits pass: "+5", "-1" and " 5" fail, and so does a number too large for an int.
    /// </summary>
    static bool TryCount(string s, int min, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
}
