namespace Leapling.Kit;

/// <summary>The scenes' names, for everything below the build list that loads or recognises one.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Game = "Game";
}
