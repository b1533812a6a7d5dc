#pragma warning disable CS8981 // lower-case behaviour names are how the scene data refers to them
using Leapling.Engine;
using Leapling.Kit;

namespace Leapling.Menu;

/// <summary>The splash scene's behaviour: opens the menu through the fade two seconds after launch.</summary>
public class loadgame : Behaviour
{
    public const float SplashSeconds = 2f;
    public const string MenuScene = "Menu";

    protected override void OnStart() => CallLater(nameof(startgame), SplashSeconds);

    public void startgame() => BlackOut.Instance?.LoadScene(MenuScene);
}
