namespace Leapling.Server.Verification;

/// <summary>
/// Which days take runs: the day that is today in UTC, and, for a few hours after it ends, the day before, so a run
/// finished just before midnight still counts. A clock a few minutes fast may send the next day's run a little early.
/// </summary>
public sealed record OpenDays(TimeSpan Grace)
{
    public static readonly TimeSpan Early = TimeSpan.FromMinutes(10);

    public bool IsOpen(DateOnly day, DateTimeOffset now)
    {
        var start = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return now >= start - Early && now < start.AddDays(1) + Grace;
    }
}
