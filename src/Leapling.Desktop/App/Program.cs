using System.Diagnostics;
using System.Globalization;
using Leapling.Engine;
using Leapling.Art;
using Leapling.Autoplay;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenes;
using Leapling.Profile;

namespace Leapling.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 a normal end, 1 the game failed (details in the data folder's error log), 2 it could not start.</summary>
    public static int Main(string[] args) => Run(args, Game());

    /// <summary>
    /// The one place the player's program names the game: everything the window and the statistics need from it,
    /// handed over in the desktop's own words.
    /// </summary>
    public static SessionGame Game()
    {
        Leapling.Replay.RunFile? opened = null, ghost = null;
        return new(GameScenes.BuildList)
        {
        OpenReplay = path =>
        {
            try { opened = Leapling.Replay.RunFile.Read(path); return null; }
            catch (Leapling.Replay.RunFileException e) { return e.Describe(path); }
        },
        OpenGhost = (path, day) =>
        {
            var (run, problem) = Leapling.Replay.Replays.OpenRace(path, day);
            ghost = run;
            return problem;
        },
        BeforeBoot = (runtime, day) => Leapling.Replay.Replays.Launch(runtime, opened, day, ghost),
        FileDropped = (runtime, path) => MainMenu.RaceDropped(runtime, path),
        RunScene = GameScenes.Game,
        Autoplay = (runtime, seed, missEvery, variety) => new Autoplayer(new AutoPlayer(runtime, seed) { MissEvery = missEvery, Variety = variety }),
        WindowIcon = () => Sprites.Character(Records.CharacterNames[0]),
        // The menu, or a run behind its pause menu: whatever moves there can be shown a frame a second.
        Waiting = runtime => runtime.Scenes.Current.Name == GameScenes.Menu
            || RunState.Of(runtime).Paused,
        ReadRun = () => RunState.Current is { Live: true } run
            ? new RunView(run.Score, run.Best, run.Coins, run.GameOver)
            : null,
        ReadRecords = store => (store.GetInt(Records.Best), store.GetInt(Records.Coins)),
        };
    }

    sealed class Autoplayer(AutoPlayer player) : IAutoplay
    {
        public void BeforeFrame() => player.BeforeFrame();
        public void AfterFrame() => player.AfterFrame();
        public int? Read(string name) => name switch
        {
            "best" => player.Best,
            "deaths" => player.Deaths,
            "runs" => player.Runs,
            _ => null,
        };
    }

    /// <summary>A run of <paramref name="game"/> as the command line <paramref name="args"/> asks.</summary>
    /// <param name="adjust">What a test-support program changes in the options the command line gave.</param>
    public static int Run(string[] args, SessionGame game, Func<LaunchOptions, LaunchOptions>? adjust = null)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is not null && adjust is not null) options = adjust(options);
        if (options is null)
        {
            Console.Error.WriteLine("leapling: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Help);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(CommandLine.VersionText);
            return 0;
        }

        // Paths from the command line mean what they meant where the player typed them, whatever the folder the
        // window later works in.
        options = options with
        {
            Screenshot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            DataDir = options.DataDir is null ? null : Path.GetFullPath(options.DataDir),
            Replay = options.Replay is null ? null : Path.GetFullPath(options.Replay),
            Ghost = options.Ghost is null ? null : Path.GetFullPath(options.Ghost),
        };

        if (options.DataDir is null)
        {
            var (folder, warning) = DataFolder.Locate();
            if (folder is null)
            {
                Console.Error.WriteLine("leapling: " + DataFolder.NoHome);
                return 2;
            }
            if (warning is not null) Console.Error.WriteLine("leapling: warning: " + warning);
            options = options with { DataDir = folder };
        }

        var (session, problem) = Session.Prepare(options, game);
        if (session is null)
        {
            Console.Error.WriteLine("leapling: " + problem);
            if (options.Replay is null) Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        // Only one instance plays with a data folder. A second window started by mistake brings the first one to the
        // front and goes before it has shown anything, so that nothing is earned where it could not be saved; a kept
        // run can still be watched beside a game, as watching writes nothing.
        var claim = session.ClaimFolder();
        if (claim.Outcome == FolderClaimOutcome.Busy && !session.Watching)
        {
            var answer = options.Headless ? FirstInstance.Answer.None : FirstInstance.Ask(claim.Identity);
            Console.Error.WriteLine("leapling: " + FirstInstance.Farewell(options.DataDir!, answer));
            return answer == FirstInstance.Answer.Window ? 0 : 2;
        }

        // Checked before the windowing library is touched: without a display it would take the process down.
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Problem);
            return 2;
        }

        using var stop = session.ListenForStop();
        // The X library calls this from inside a call of the game thread's, between the frame's update and its end.
        DisplayCheck.WhenLost(() => Crashed(session, options, new DisplayLostException()));
        // A failure on a worker thread ends the game the same way, handled by the game thread at its next frame,
        // where the run stands still and can be banked; a game thread that does not come leaves it to this one.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception ex) return;
            session.FailFromWorker(ex);
            if (session.FailureHandled.Wait(WorkerFailureWait)) Environment.Exit(1);
            Environment.Exit(Crashed(session, options, ex, onGameThread: false));
        };
        try
        {
            return options.Headless ? session.RunHeadless() : new WindowHost(session, options).Run();
        }
        catch (Exception e)
        {
            return Crashed(session, options, e);
        }
    }

    /// <summary>How long a worker's failure waits for the game thread to bank the run before it saves without.</summary>
    static readonly TimeSpan WorkerFailureWait = TimeSpan.FromSeconds(10);

    /// <summary>Banks and saves what can be trusted, leaves the details in the data folder, and tells the player where.</summary>
    static int Crashed(Session session, LaunchOptions options, Exception e, bool onGameThread = true)
    {
        var rt = session.Runtime;
        string folder = rt?.DataFolder is { Length: > 0 } f ? f : options.DataDir!;

        string saved;
        try { saved = session.SaveAfterFailure(StoreIsConsistent(e), bank: onGameThread); }
        catch (Exception saveError) { saved = "saving failed too: " + saveError.Message; }

        string logPath = Path.Combine(folder, "error.log");
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} leapling {string.Join(' ', Environment.GetCommandLineArgs().Skip(1).Select(Echo.Path))}\n{saved}\n{e}\n\n");
        string? logProblem;
        try
        {
            Directory.CreateDirectory(folder);
            // Only into a log that is a plain file of ours: a link planted under its name is not followed.
            logProblem = PosixFiles.AppendOwned(logPath, text);
        }
        catch (Exception logError) when (logError is IOException or UnauthorizedAccessException)
        {
            logProblem = logError.Message;
        }
        Console.Error.WriteLine($"leapling: the game stopped after an error: {e.GetType().Name}: {e.Message}");
        if (logProblem is null) Console.Error.WriteLine($"leapling: {saved}; details are in {logPath}");
        else
        {
            Console.Error.WriteLine($"leapling: {saved}; the details could not be written to {logPath} ({logProblem}), so here they are:");
            Console.Error.Write(text);
        }
        session.FailureHandled.Set();
        return 1;
    }

    /// <summary>A failure that started inside the store may have left it half-changed; anything else leaves it whole.</summary>
    static bool StoreIsConsistent(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            var frames = new StackTrace(x).GetFrames();
            foreach (var fr in frames)
                if (DiagnosticMethodInfo.Create(fr)?.DeclaringTypeName == typeof(KeyValueStore).FullName) return false;
        }
        return true;
    }
}
