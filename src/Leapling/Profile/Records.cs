namespace Leapling.Profile;

/// <summary>
/// The stored records the menu reads and writes. Every key the shop and the achievement panel use is built here,
/// so the menu and the play scene can never disagree on a spelling.
/// </summary>
public static class Records
{
    public const string Coins = "Coins";
    public const string Best = "Best";
    public const string Char = "Char";

    // The player's settings, each under a key of its own beside the records above, which they never touch.
    // Volumes are whole percentages; the switches are stored booleans. Fullscreen lives with the window's place.
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string ReducedMotion = "ReducedMotion";
    public const string HighContrast = "HighContrast";

    /// <summary>Set once a jump of the player's has landed: the play scene's hint of how to jump is not shown again.</summary>
    public const string JumpLearned = "JumpLearned";

    // The daily board: its address when the player set one (an empty one turns the build's off), the name the
    // board shows, and the random key that says a run is this player's.
    public const string BoardAddress = "BoardAddress";
    public const string BoardName = "BoardName";
    public const string BoardPlayer = "BoardPlayer";

    /// <summary>"unlock1" to "unlock6"; index 0 is unused so a tier reads as its own number.</summary>
    static readonly string[] unlockKeys = ["", "unlock1", "unlock2", "unlock3", "unlock4", "unlock5", "unlock6"];

    public const int Tiers = 6;

    /// <summary>
    /// A coin balance with <paramref name="added"/> coins more (or fewer), held at the limits of a stored 32-bit
    /// integer: a balance near the top that wrapped would turn into a debt the player never ran up.
    /// </summary>
    public static int AddCoins(int balance, int added) => (int)Math.Clamp((long)balance + added, int.MinValue, int.MaxValue);

    /// <summary>The key of achievement tier 1 to 6.</summary>
    public static string Unlock(int tier) => unlockKeys[tier];

    /// <summary>
    /// The lowest score of tiers 1 to 6, at index tier − 1. The run records the tiers it reaches, the play scene's
    /// badge shows the highest and the achievements board labels its medals, all from this one list.
    /// </summary>
    public static ReadOnlySpan<int> TierScores => tierScores;

    // A field, not a collection expression in the property: unoptimised builds make a new array of the latter at
    // every read, and the run reads the tiers at every banking, restarts included.
    static readonly int[] tierScores = [10, 21, 31, 41, 51, 61];

    /// <summary>The highest tier a score reaches, 0 for none.</summary>
    public static int TierFor(int score)
    {
        int tier = 0;
        var scores = TierScores;
        while (tier < scores.Length && score >= scores[tier]) tier++;
        return tier;
    }

    /// <summary>
    /// The shop's characters in shop order, the first one free. Each is the name of a character template in the
    /// play scene, the value stored under "Char", and the stem of that character's two flags.
    /// </summary>
    public static IReadOnlyList<string> CharacterNames { get; } = ["Ball", "Cube", "Tri", "Star", "Blob"];

    /// <summary>What each character of <see cref="CharacterNames"/> costs in the shop, in coins; 0 is free.</summary>
    public static IReadOnlyList<int> CharacterPrices { get; } = [0, 50, 100, 250, 500];

    /// <summary>The selected flag of the character whose template is named <paramref name="templateName"/> at list position <paramref name="index"/>.</summary>
    public static string SelectedFlag(string templateName, int index) => FlagKey(templateName, index, 's');

    /// <summary>The purchased flag, built the same way as the selected flag.</summary>
    public static string PurchasedFlag(string templateName, int index) => FlagKey(templateName, index, 'p');

    static string FlagKey(string templateName, int index, char kind) =>
        string.Concat(templateName, index.ToString(System.Globalization.CultureInfo.InvariantCulture), kind.ToString());
}
