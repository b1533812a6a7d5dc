using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Leapling.Board;

namespace Leapling.Server.Api;

/// <summary>
/// Who is asking. A player key is a random token the game makes once and keeps: an identity, not a password. The
/// server stores and logs only a hash of it, so neither the database nor the log can be used to act as a player.
/// </summary>
public static class Players
{
    public const int MinKeyLength = 22, MaxKeyLength = 128;

    /// <summary>The key of a request (its header, or the query's <c>player</c>), or null when it has none that could be one.</summary>
    public static string? KeyOf(HttpRequest request)
    {
        string? key = request.Headers[BoardApi.PlayerHeader].FirstOrDefault();
        if (string.IsNullOrEmpty(key)) key = request.Query["player"].FirstOrDefault();
        return IsKey(key) ? key : null;
    }

    public static bool IsKey(string? s)
    {
        if (s is null || s.Length < MinKeyLength || s.Length > MaxKeyLength) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') return false;
        return true;
    }

    /// <summary>The stored identity of a key: its SHA-256 in hex.</summary>
    public static string Id(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(key)));

    /// <summary>How the log names a player: the start of the stored identity, never the key.</summary>
    public static string LogName(string id) => id[..12];
}

/// <summary>The names a board shows: at most 16 printable characters, with no control or direction-changing ones.</summary>
public static class Names
{
    /// <summary>The name as the board keeps it (trimmed, composed), or why it cannot be one.</summary>
    public static (string? Name, string? Problem) Check(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return (null, "a name is needed");
        string name;
        try { name = raw.Trim().Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return (null, "the name is not valid text"); }
        if (name.Length == 0) return (null, "a name is needed");
        int count = 0;
        foreach (var r in name.EnumerateRunes())
        {
            if (!Printable(r)) return (null, "a name may hold only printable characters (no control or text-direction characters)");
            count++;
        }
        if (count > BoardApi.MaxNameLength) return (null, $"a name may be at most {BoardApi.MaxNameLength} characters");
        return (name, null);
    }

    static bool Printable(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        // Format characters include every bidirectional override, embedding, isolate and mark.
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        // One kind of space only: the others look the same and make two names that read alike.
        UnicodeCategory.SpaceSeparator => r.Value == ' ',
        // What broken text is decoded to: the sender's name did not arrive as they wrote it.
        UnicodeCategory.OtherSymbol when r == Rune.ReplacementChar => false,
        _ => true,
    };
}
