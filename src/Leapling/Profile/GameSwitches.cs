namespace Leapling.Profile;

/// <summary>
/// The two switches the game keeps for its whole life rather than in the store: the sound switch of the main menu
/// and the pacing of adverts. They are the only statics the game writes.
/// </summary>
/// <remarks>
/// One per game thread: the board's server re-plays many games at once, each on its own thread, and one game's
/// switch must not reach another's. The player's program has one game thread, so for it they are plain statics.
/// </remarks>
public static class GameSwitches
{
    /// <summary>True while sound is switched off.</summary>
    [ThreadStatic] public static bool SoundOff;

    /// <summary>Game overs since the menu scene last started; an interstitial shows at every even value.</summary>
    [ThreadStatic] public static int AdCounter;
}
