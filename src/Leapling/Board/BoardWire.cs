using System.Text.Json;
using System.Text.Json.Serialization;

namespace Leapling.Board;

/// <summary>
/// The daily board's answers as they travel, version 1 of its API, shared by the game and the server so the two
/// can never disagree on a field. Serialised by the generated <see cref="BoardJson"/>: no reflection, so the
/// natively compiled game reads them as the managed one does.
/// </summary>
public static class BoardApi
{
    public const string Prefix = "/api/v1";

    /// <summary>The request header that carries the player's key (the query's <c>player</c> is read too).</summary>
    public const string PlayerHeader = "Leapling-Player";

    /// <summary>The longest name the board shows, in characters (code points).</summary>
    public const int MaxNameLength = 16;

    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static string RunsOf(DateOnly day) => $"{Prefix}/days/{Day(day)}/runs";

    public static string BoardOf(DateOnly day) => $"{Prefix}/days/{Day(day)}/board";

    public static string Run(long id) => $"{Prefix}/runs/{id}";
}

/// <summary>A run re-played and its score reproduced: where it stands and where it can be fetched.</summary>
public sealed record RankedRun(int Score, int Rank, string Run);

/// <summary>Why a request was turned down, in one line a player can read.</summary>
public sealed record Refusal(string Reason);

/// <summary>One line of a day's board.</summary>
public sealed record BoardEntry(int Rank, string Name, int Score, string Run);

/// <summary>The asking player's own place on a day's board.</summary>
public sealed record OwnPlace(int Rank, string Name, int Score, string Run);

/// <summary>A day's board: the top runs, how many players it holds, and the asker's own place if they have one.</summary>
public sealed record DayBoard(string Day, int Players, IReadOnlyList<BoardEntry> Top, OwnPlace? Own);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RankedRun))]
[JsonSerializable(typeof(Refusal))]
[JsonSerializable(typeof(DayBoard))]
public sealed partial class BoardJson : JsonSerializerContext;
