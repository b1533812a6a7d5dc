using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Replay;
using Leapling.Scenes;
using Xunit.Abstractions;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class ReplayTests(ITestOutputHelper output) : RunTest
{
    /// <summary>
    /// The engine's promise, tested as a physics engine tests its own: a seed autoplayed for ten thousand frames of
    /// uneven length (restarts, continues and trips through the menu, whose loads finish whenever the worker threads
    /// finish them), hashed every hundred frames, then played again from its recording in a fresh game, must hash the
    /// same at every one of those frames.
    /// </summary>
    /// <remarks>
    /// The pinned hash changes whenever the game's outcome changes: a change to physics, the chain, the player or the
    /// autoplayer. If that change was meant, pin the new value printed by the failure (a change to riding on
    /// platforms is one such; re-pin after merging it).
    /// </remarks>
    [Fact]
    public void A_session_played_again_from_its_recording_hashes_the_same_every_hundred_frames()
    {
        const int seed = 21, frames = 10_000;
        var (recorded, recording) = RecordSession(seed, frames);
        var (replayed, drift) = ReplaySession(recording);

        Assert.Equal(frames, recording.FrameCount);
        Assert.Equal(0, drift);
        Assert.Equal(recorded, replayed);
        uint combined = recorded.Aggregate(2166136261u, (h, x) => (h ^ x) * 16777619u);
        output.WriteLine($"combined hash 0x{combined:X8}");
        Assert.Equal(PinnedSessionHash, combined);
    }

    const uint PinnedSessionHash = 0xB9445F82;

    static (List<uint> Hashes, InputRecording Recording) RecordSession(int seed, int frames)
    {
        ResetStatics();
        Replays.Reset();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        var rt = host.Runtime;
        rt.StateCheck = RunHash.Compute;
        var recorder = rt.CreateRecorder();
        rt.BeginRecording(recorder, seed);
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(rt, seed) { VarietyEvery = 2, MissEvery = 4 };
        var lengths = new SharedRandom(seed * 31 + 7);
        var hashes = new List<uint>();
        for (int i = 1; i <= frames; i++)
        {
            auto.BeforeFrame();
            host.Frame(lengths.Range(1f / 144f, 1f / 30f));
            auto.AfterFrame();
            if (i % 100 == 0) hashes.Add(RunHash.Compute());
        }
        Assert.True(auto.Deaths >= 2 && auto.MenuTrips >= 1, $"the session saw {auto.Deaths} deaths and {auto.MenuTrips} menu trips");
        return (hashes, recorder.Snapshot());
    }

    static (List<uint> Hashes, int Drift) ReplaySession(InputRecording recording)
    {
        ResetStatics();
        Replays.Reset();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: recording.Start.Seed + 1);
        var rt = host.Runtime;
        rt.StateCheck = RunHash.Compute;
        var playback = rt.Play(recording);
        host.Boot(GameScenes.Game);
        var hashes = new List<uint>();
        for (int i = 1; i <= recording.FrameCount; i++)
        {
            host.Frame(1f / 60f);
            if (i % 100 == 0) hashes.Add(RunHash.Compute());
        }
        Assert.Null(rt.Playback);
        return (hashes, playback.DriftFrame);
    }
}
