using Leapling.Scenes;

namespace Leapling.Desktop.TestSupport;

/// <summary>
/// The player's program with the modes only tests and benchmarks need, kept out of what ships: the test pattern
/// scenes, the save file under fire, and the empty window the drawn frame is measured against. Every other option
/// means what it means to the player's program.
/// </summary>
public static class SupportProgram
{
    /// <summary>The options this program adds; the desktop tests start it instead of the game when one is given.</summary>
    public static readonly string[] Modes = ["--test-pattern", "--store-churn", "--empty-window", "--whole-clear", "--plain-drawing", "--steady-clock", "--draw-every-frame"];

    public static int Main(string[] args)
    {
        var rest = args.Where(a => !Modes.Contains(a)).ToList();
        // The empty window's fill, in window areas: "--fill-areas 1.5".
        float fillAreas = 0;
        int at = rest.IndexOf("--fill-areas");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count || !float.TryParse(rest[at + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out fillAreas) || fillAreas < 0)
            {
                Console.Error.WriteLine("leapling-test-support: --fill-areas needs a number of window areas");
                return 2;
            }
            rest.RemoveRange(at, 2);
        }
        bool Has(string mode) => args.Contains(mode);
        // The world drawn whole instead of by cells (the picture to compare with), a frame that always advances
        // the game by a sixtieth of a second (seeded screenshots that repeat exactly), and every frame drawn even
        // while the game would rest (the drawn frame of a menu, measured).
        LaunchOptions Adjust(LaunchOptions o) => o with
        {
            PlainDrawing = Has("--plain-drawing"), SteadyClock = Has("--steady-clock"), DrawEveryFrame = Has("--draw-every-frame"),
        };

        if (Has("--test-pattern"))
            return Program.Run([.. rest], Program.Game() with { BuildList = TestPattern.With(GameScenes.BuildList), FirstScene = TestPattern.SceneName }, Adjust);
        if (!Has("--store-churn") && !Has("--empty-window")) return Program.Run([.. rest], Program.Game(), Adjust);

        var (options, error) = CommandLine.Parse([.. rest]);
        if (options is null)
        {
            Console.Error.WriteLine("leapling-test-support: " + error);
            return 2;
        }
        options = options with { DataDir = options.DataDir is null ? null : Path.GetFullPath(options.DataDir) };
        if (Has("--store-churn")) return StoreChurn.Run(options);
        // Checked before the windowing library is touched, as the game does.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Problem);
            return 2;
        }
        // The empty window clears as the library does unless asked to clear as the game does.
        return EmptyWindow.Run(options, fillAreas, wholeClear: Has("--whole-clear"));
    }
}
