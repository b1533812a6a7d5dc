using System.Security.Cryptography;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Board;

/// <summary>
/// Where the daily board is, if anywhere, and who this player is on it. The board is opt-in: its address is the
/// player's own setting, or the one the build came with (<see cref="BuildSettings.BoardAddress"/>) until the player
/// sets one; with neither, nothing is ever sent.
/// </summary>
public static class BoardSettings
{
    /// <summary>The board's address without a trailing slash, or "" for none (or for one that is not a web address).</summary>
    public static string Address(KeyValueStore store)
    {
        string a = (store.HasKey(Records.BoardAddress) ? store.GetString(Records.BoardAddress) : BuildSettings.BoardAddress).Trim();
        return BuildSettings.IsWebAddress(a) ? a.TrimEnd('/') : "";
    }

    public static bool HasBoard(KeyValueStore store) => Address(store).Length > 0;

    /// <summary>The player's choice; "" turns the board off, even one the build came with.</summary>
    public static void SetAddress(KeyValueStore store, string address) => store.SetString(Records.BoardAddress, address.Trim());

    /// <summary>The name the board shows, or "" before the player has given one.</summary>
    public static string Name(KeyValueStore store) => store.GetString(Records.BoardName);

    public static void SetName(KeyValueStore store, string name) => store.SetString(Records.BoardName, name.Trim());

    /// <summary>
    /// The player's key: made once, at random, and kept. It tells the board which runs are this player's; it is an
    /// identity, not a password, and is never shown.
    /// </summary>
    public static string PlayerKey(KeyValueStore store)
    {
        string key = store.GetString(Records.BoardPlayer);
        if (key.Length >= 22) return key;
        key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        store.SetString(Records.BoardPlayer, key);
        store.Flush();
        return key;
    }

    /// <summary>Whether a name can go on the board: 1 to 16 characters, none of them control or direction ones.</summary>
    public static bool IsName(string name)
    {
        name = name.Trim();
        if (name.Length == 0) return false;
        int count = 0;
        foreach (var r in name.EnumerateRunes())
        {
            if (++count > BoardApi.MaxNameLength) return false;
            var c = System.Text.Rune.GetUnicodeCategory(r);
            if (c is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator) return false;
            if (c == System.Globalization.UnicodeCategory.SpaceSeparator && r.Value != ' ') return false;
        }
        return true;
    }
}
