using System.Globalization;
using Leapling.Engine;

namespace Leapling.Replay;

/// <summary>
/// The daily challenge: one level a day for everyone, drawn from the date in UTC, with the day's best score and its
/// replay kept beside the ordinary best.
/// </summary>
public static class Daily
{
    /// <summary>The day the best below belongs to, as yyyymmdd.</summary>
    public const string DateKey = "DailyDate";
    /// <summary>The best score of that day's challenge.</summary>
    public const string BestKey = "DailyBest";

    /// <summary>Today in UTC; tests put a fixed day here, and put <see cref="UtcToday"/> back.</summary>
    public static Func<DateOnly> Today { get; set; } = UtcToday;

    /// <summary>The system clock's date in UTC: where <see cref="Today"/> comes from in play.</summary>
    public static DateOnly UtcToday() => DateOnly.FromDateTime(DateTime.UtcNow);

    public static int Number(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    public static DateOnly? FromNumber(int yyyymmdd) =>
        DateOnly.TryParseExact(yyyymmdd.ToString("00000000", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var d) ? d : null;

    /// <summary>The level's seed for a day: the same on every machine, and far apart for neighbouring days.</summary>
    public static int Seed(DateOnly day)
    {
        // splitmix64 of the day number: consecutive days must not give neighbouring seeds.
        ulong z = (ulong)Number(day) + 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        z ^= z >> 31;
        return (int)(uint)z;
    }

    /// <summary>The day's best so far, or 0 when the day has no run yet.</summary>
    public static int BestOf(KeyValueStore store, DateOnly day) =>
        store.GetInt(DateKey) == Number(day) ? store.GetInt(BestKey) : 0;

    /// <summary>Keeps a day's score if it beats that day's best; true when it did.</summary>
    public static bool Offer(KeyValueStore store, DateOnly day, int score)
    {
        if (score <= 0 || score <= BestOf(store, day)) return false;
        store.SetInt(DateKey, Number(day));
        store.SetInt(BestKey, score);
        return true;
    }
}
