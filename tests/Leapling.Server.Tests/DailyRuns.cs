using System.Collections.Concurrent;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Replay;
using Leapling.Scenes;
using Leapling.Profile;

namespace Leapling.Server.Tests;

/// <summary>Real daily runs of today (UTC), played by the autoplayer through the pointer to their game over.</summary>
public static class DailyRuns
{
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    static readonly ConcurrentDictionary<(int, int, bool), Lazy<RunFile>> made = new();

    /// <summary>A run of today's daily level; the same arguments give the same run.</summary>
    public static RunFile Make(int seed, int missEvery = 3, bool reducedMotion = false) =>
        made.GetOrAdd((seed, missEvery, reducedMotion), k => new Lazy<RunFile>(() => Play(k.Item1, k.Item2, k.Item3))).Value;

    public static byte[] Bytes(int seed, int missEvery = 3, bool reducedMotion = false) => Make(seed, missEvery, reducedMotion).ToBytes();

    static RunFile Play(int seed, int missEvery, bool reducedMotion)
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
        using var host = new HeadlessHost(GameScenes.BuildList, seed: seed);
        host.Runtime.MakeCurrent();
        if (reducedMotion)
        {
            host.Store.SetInt(Records.ReducedMotion, 1);
            host.Store.SetInt(Records.HighContrast, 1);
        }
        Replays.PendingDaily = Today;
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, seed) { Variety = false, MissEvery = missEvery };
        for (int i = 0; i < 60_000 && !GameManager.instance!.GameOver; i++) { auto.BeforeFrame(); host.Frame(); auto.AfterFrame(); }
        Assert.True(GameManager.instance!.GameOver, "the run ends");
        return Replays.LastRun!;
    }

    /// <summary>A copy of a run with some of its header changed and its checksum made good again.</summary>
    public static byte[] Forged(RunFile run, int? score = null, int? daily = null, int? seed = null, string? version = null,
        string? character = null, InputRecording? recording = null, int? determinism = null) => new RunFile
    {
        Determinism = determinism ?? run.Determinism,
        GameVersion = version ?? run.GameVersion,
        Seed = seed ?? run.Seed,
        Character = character ?? run.Character,
        Daily = daily ?? run.Daily,
        BestBefore = run.BestBefore,
        AdCounter = run.AdCounter,
        Score = score ?? run.Score,
        FinalHash = run.FinalHash,
        Recording = recording ?? run.Recording,
        Path = run.Path,
    }.ToBytes();

    /// <summary>The same recording with the drag of its first jump longer: a different jump than the one played.</summary>
    public static InputRecording OtherJump(InputRecording r)
    {
        var events = r.Events.ToArray();
        int press = Array.FindIndex(events, e => e.Kind == InputEventKind.Press);
        int release = Array.FindIndex(events, press + 1, e => e.Kind == InputEventKind.Release);
        Assert.True(press >= 0 && release > press, "the run has a jump");
        for (int i = press + 1; i <= release; i++)
            if (events[i].Kind is InputEventKind.Move or InputEventKind.Release)
                events[i] = events[i] with { Position = events[i].Position + (events[i].Position - events[press].Position) * 0.5f };
        return new InputRecording(r.Start, r.Frames.ToArray(), events);
    }
}
