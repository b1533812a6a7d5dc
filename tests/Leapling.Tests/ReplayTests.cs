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
    /// same at every one of those frames, and no frame may come out differently from its recording.
    /// </summary>
    [Fact]
    public void A_session_played_again_from_its_recording_hashes_the_same_every_hundred_frames()
    {
        var (recorded, recording, auto) = RecordSession(21, 10_000, variety: true);
        Assert.True(auto.Deaths >= 2 && auto.MenuTrips >= 1 && auto.Continues >= 1,
            $"the session saw {auto.Deaths} deaths, {auto.Continues} continues and {auto.MenuTrips} menu trips");
        var (replayed, drift) = ReplaySession(recording);

        Assert.Equal(10_000, recording.FrameCount);
        Assert.Equal(0, drift);
        Assert.Equal(recorded, replayed);
    }

    /// <summary>
    /// One pinned outcome, so a change that alters how a run plays out is seen. The session keeps to the play scene
    /// (restarts reload it at once), so its outcome cannot depend on how fast worker threads prepare a scene.
    /// </summary>
    /// <remarks>
    /// The pin changes whenever the game's outcome changes: physics, the chain, the player, the autoplayer. If the
    /// change was meant, pin the value the failure prints (a change to riding on platforms is one such; re-pin after
    /// merging it).
    /// </remarks>
    [Fact]
    public void A_pinned_session_plays_out_as_it_always_has()
    {
        var (recorded, recording, auto) = RecordSession(8, 10_000, variety: false);
        Assert.True(auto.Deaths >= 2, $"the session saw {auto.Deaths} deaths");
        uint combined = recorded.Aggregate(2166136261u, (h, x) => (h ^ x) * 16777619u);
        output.WriteLine($"combined hash 0x{combined:X8}");
        Assert.Equal(PinnedSessionHash, combined);
        Assert.Equal(recorded, ReplaySession(recording).Hashes);
    }

    // Moved when the state came to be computed with the engine's own arithmetic (determinism version 1) and the hash
    // took in the physics world's own state, and again when a landing came to need the character's centre over the
    // top (a corner is slipped off) and a drag to be measured against the window's height.
    const uint PinnedSessionHash = 0xD68D6ACF;

    static (List<uint> Hashes, InputRecording Recording, AutoPlayer Auto) RecordSession(int seed, int frames, bool variety)
    {
        ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        var rt = host.Runtime;
        rt.StateCheck = RunHash.Compute;
        var recorder = rt.CreateRecorder();
        rt.BeginRecording(recorder, seed);
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(rt, seed) { Variety = variety, VarietyEvery = 2, MissEvery = 4 };
        var lengths = new SharedRandom(seed * 31 + 7);
        var hashes = new List<uint>();
        for (int i = 1; i <= frames; i++)
        {
            auto.BeforeFrame();
            host.Frame(lengths.Range(1f / 144f, 1f / 30f));
            auto.AfterFrame();
            if (i % 100 == 0) hashes.Add(RunHash.Compute());
        }
        return (hashes, recorder.Snapshot(), auto);
    }

    static (List<uint> Hashes, int Drift) ReplaySession(InputRecording recording)
    {
        ResetStatics();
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
