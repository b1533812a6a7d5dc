using Leapling.Board;
using Leapling.Replay;
using Leapling.Server.Storage;
using Leapling.Server.Verification;

namespace Leapling.Server.App;

/// <summary>
/// Makes a day's board again from its kept runs: each is read and played again as a new submission would be, those
/// that no longer pass (a fault found in the checks, a run changed in the database) are dropped, and the board is
/// derived anew from the rest.
/// </summary>
public static class Rebuilding
{
    /// <summary>The number of runs dropped.</summary>
    public static async Task<int> RunAsync(BoardStore store, Limits limits, DateOnly day, TextWriter report)
    {
        var runs = await store.RunsOfAsync(Daily.Number(day));
        var drop = new List<long>();
        var verifier = new Verifier(limits);
        foreach (var kept in runs)
        {
            var (run, refused) = Submission.Read(kept.Leap, day, limits);
            var verdict = run is null ? default : verifier.Replay(run);
            string? reason = refused?.Reason ?? verdict.Refused?.Reason;
            if (reason is null && verdict.Score != kept.Score) reason = $"it reaches {verdict.Score}, but was ranked at {kept.Score}";
            if (reason is null) continue;
            drop.Add(kept.Id);
            await report.WriteLineAsync($"run {kept.Id} no longer passes: {reason}");
        }
        await store.RebuildAsync(Daily.Number(day), drop);
        await report.WriteLineAsync($"the board of {BoardApi.Day(day)} was made again from {runs.Count - drop.Count} kept runs ({drop.Count} dropped)");
        return drop.Count;
    }
}
