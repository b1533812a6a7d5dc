using CsCheck;
using Leapling.Autoplay;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenes;
using Xunit.Abstractions;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>
/// Whatever moment the game is left at, by an orderly quit or by the process dying, the coins, best score and
/// achievements a player earned are in the save: all of them after a quit, and everything up to the last game over
/// on disk after a kill.
/// </summary>
public class ProgressTests(ITestOutputHelper output) : RunTest
{
    public enum Moment { AnyFrame, GameOverPanel, RestartFade, AfterContinue }

    /// <param name="Occurrence">Which game over, restart or continue to stop after (the first is 1).</param>
    /// <param name="Offset">Frames after that moment, or the frame itself for <see cref="Moment.AnyFrame"/>.</param>
    /// <param name="Kill">The process dies instead of quitting: only what reached the disk counts.</param>
    public sealed record Stop(int Seed, int MissEvery, Moment At, int Occurrence, int Offset, bool Kill, int StartCoins);

    const int StartBest = 3;
    const int FrameLimit = 12_000;

    static readonly Gen<Stop> Stops =
        from seed in Gen.Int[1, 10_000]
        from miss in Gen.Int[2, 8]
        from at in Gen.Enum<Moment>()
        from occurrence in Gen.Int[1, 3]
        from offset in at == Moment.AnyFrame ? Gen.Int[1, 6_000] : Gen.Int[0, 120]
        from kill in Gen.Bool
        from coins in Gen.Int[0, 1_000]
        select new Stop(seed, miss, at, occurrence, offset, kill, coins);

    [Fact]
    public void Nothing_earned_is_lost_wherever_the_game_is_left()
    {
        Stops.Sample(LeaveAt, iter: 40, threads: 1, writeLine: output.WriteLine);
    }

    // Cases the generated ones found, kept so they are always run: a kill in the restart fade before any game over
    // reached the disk, a quit after the restart had cleared the run's coins, a quit mid-run past a tier, and a quit
    // in the frame the restart made the new controller, before it had read the stored coins.
    [Theory]
    [InlineData(1, 7, Moment.RestartFade, 1, 57, true, 456)]
    [InlineData(1391, 5, Moment.RestartFade, 1, 102, false, 217)]
    [InlineData(185, 4, Moment.GameOverPanel, 1, 47, false, 588)]
    [InlineData(4552, 3, Moment.AnyFrame, 2, 2134, false, 106)]
    public void Nothing_earned_is_lost_at_these_stops(int seed, int miss, Moment at, int occurrence, int offset, bool kill, int coins) =>
        LeaveAt(new Stop(seed, miss, at, occurrence, offset, kill, coins));

    static void LeaveAt(Stop stop)
    {
        RunFixtures.ResetStatics();
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: stop.Seed);
        host.Store.SetInt(Records.Coins, stop.StartCoins);
        host.Store.SetInt(Records.Best, StartBest);
        host.Store.Flush();
        host.Boot(GameScenes.Game);
        var auto = new AutoPlayer(host.Runtime, stop.Seed) { MissEvery = stop.MissEvery, VarietyEvery = 2 };
        var seen = new Ledger();

        for (int frame = 1; frame <= FrameLimit; frame++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();
            seen.Watch(auto, frame);
            if (seen.Reached(stop, frame)) break;
        }

        string what = $"{stop}: earned {seen.Earned} coins ({seen.EarnedByLastGameOver} by the last game over), best {seen.Best}, {seen.GameOvers} game overs, {seen.Restarts} restarts, {seen.Continues} continues";
        KeyValueStore disk;
        if (stop.Kill)
        {
            disk = KeyValueStore.Open(host.DataFolder, new DebugLog());
            int coins = disk.GetInt(Records.Coins) - stop.StartCoins;
            Assert.True(coins >= seen.EarnedByLastGameOver && coins <= seen.Earned, $"{coins} coins on disk; {what}");
            Assert.True(disk.GetInt(Records.Best) >= Math.Max(StartBest, seen.BestByLastGameOver), what);
            AssertTiers(disk, seen.BestByLastGameOver, what);
            return;
        }

        host.Quit();
        disk = KeyValueStore.Open(host.DataFolder, new DebugLog());
        foreach (var store in new[] { host.Store, disk })
        {
            Assert.True(stop.StartCoins + seen.Earned == store.GetInt(Records.Coins), $"{store.GetInt(Records.Coins)} coins saved; {what}");
            Assert.True(Math.Max(StartBest, seen.Best) == store.GetInt(Records.Best), $"best {store.GetInt(Records.Best)} saved; {what}");
            AssertTiers(store, seen.Best, what);
        }
    }

    static readonly int[] Tiers = [10, 21, 31, 41, 51, 61];

    static void AssertTiers(KeyValueStore store, int score, string what)
    {
        for (int k = 1; k <= Tiers.Length; k++)
        {
            if (score >= Tiers[k - 1]) Assert.True(store.GetInt("unlock" + k) == 1, $"unlock{k} missing at best {score}; {what}");
        }
    }

    /// <summary>What the player has seen on screen: each coin the counter took, each score, each game over.</summary>
    sealed class Ledger
    {
        GameManager? controller;
        int lastCount;
        bool wasOver;
        readonly Dictionary<(Moment, int), int> moments = new();

        public int Earned, EarnedByLastGameOver, Best, BestByLastGameOver;
        public int GameOvers, Restarts, Continues;

        public void Watch(AutoPlayer auto, int frame)
        {
            var gm = GameManager.instance;
            if (gm is null || !Component.Alive(gm)) return;
            if (gm != controller) { controller = gm; lastCount = 0; wasOver = false; }
            int count = gm.CoinsCount;
            if (count > lastCount) Earned += count - lastCount;
            lastCount = count;
            Best = Math.Max(Best, gm.score);

            if (gm.GameOver && !wasOver)
            {
                EarnedByLastGameOver = Earned;
                BestByLastGameOver = Best;
                moments[(Moment.GameOverPanel, ++GameOvers)] = frame;
            }
            else if (!gm.GameOver && wasOver)
            {
                if (auto.Continues > Continues) moments[(Moment.AfterContinue, ++Continues)] = frame;
                else moments[(Moment.RestartFade, ++Restarts)] = frame;
            }
            wasOver = gm.GameOver;
        }

        public bool Reached(Stop stop, int frame) => stop.At == Moment.AnyFrame
            ? frame >= stop.Offset
            : moments.TryGetValue((stop.At, stop.Occurrence), out int at) && frame - at >= stop.Offset;
    }
}
