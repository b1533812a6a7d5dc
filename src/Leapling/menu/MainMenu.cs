using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>The menu scene's behaviour. The two static values outlive every scene and are never stored.</summary>
public class MainMenu : Behaviour
{
    /// <summary>True while sound is switched off.</summary>
    public static bool checkmusic;

    /// <summary>Game overs since the menu scene last started; an interstitial shows at every even value.</summary>
    public static int adcounter;
}
