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
    public static readonly string[] Modes = ["--test-pattern", "--store-churn", "--empty-window"];

    public static int Main(string[] args)
    {
        var rest = args.Where(a => !Modes.Contains(a)).ToArray();
        bool Has(string mode) => args.Contains(mode);

        if (Has("--test-pattern"))
            return Program.Run(rest, Program.Game() with { BuildList = TestPattern.With(GameScenes.BuildList), FirstScene = TestPattern.SceneName });
        if (!Has("--store-churn") && !Has("--empty-window")) return Program.Run(rest, Program.Game());

        var (options, error) = CommandLine.Parse(rest);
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
        return EmptyWindow.Run(options);
    }
}
