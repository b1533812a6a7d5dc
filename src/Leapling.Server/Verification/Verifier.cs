using System.Diagnostics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Replay;
using Leapling.Scenes;

namespace Leapling.Server.Verification;

/// <summary>What re-playing a run showed: the score it reaches, or why it is not the run it claims to be.</summary>
public readonly record struct Verdict(int Score, Refused? Refused)
{
    public bool Accepted => Refused is null;
}

/// <summary>
/// Plays a run again in the game's own scenes with no window, exactly as the player's game plays a kept run, and
/// compares what it reaches with what the file claims. It runs on the calling thread, which it makes the game
/// thread of a fresh game for the length of the re-play; many can run at once, one to a thread.
/// </summary>
public sealed class Verifier(Limits limits)
{
    // The game wants a data folder; a re-played run reads nothing from it and writes nothing to it.
    static readonly string Scratch = Path.Combine(Path.GetTempPath(), "leapling-server-replays");

    public Verdict Replay(RunFile run, CancellationToken cancel = default)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            BuildList = GameScenes.BuildList,
            DataFolder = Scratch,
            StoreAccess = StoreAccess.ReadsOnly,
            Seed = 1,
        });
        if (rt.Audio.Device is RecordingAudioDevice sounds) sounds.Record = false;
        Replays.Launch(rt, run, null);
        rt.Boot(GameScenes.Game);
        var playback = rt.Playback;
        if (playback is null) return new(0, Refused.Unplayable("it holds no frames"));

        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (rt.Playback is not null)
        {
            // A load prepares in wall-clock time; the frame that sees it done is fixed by the recording.
            if (rt.Scenes.Preparing) { Thread.Sleep(1); continue; }
            rt.Tick(1f / 60f);
            rt.EndFrame();
            if (playback.DriftFrame != 0)
                return new(0, Refused.Unplayable($"it drifts from its recording at frame {playback.DriftFrame} of {playback.Recording.FrameCount}: it was changed, or made by a game that plays differently"));
            if ((++frames & 127) == 0 && (clock.Elapsed > limits.MaxVerifyTime || cancel.IsCancellationRequested))
                return new(0, Refused.Unplayable($"it took longer than {limits.MaxVerifyTime.TotalSeconds:0.###} s to re-play"));
        }

        int score = RunState.Of(rt).Live ? RunState.Of(rt).Score : -1;
        if (score != run.Score)
            return new(score, Refused.Unplayable($"its replay reaches a score of {Math.Max(score, 0)}, not the {run.Score} it claims"));
        if (RunHash.Compute() != run.FinalHash)
            return new(score, Refused.Unplayable("its replay does not end where the run claims to end"));
        return new(score, null);
    }
}
