/*
 * Pairs each scene name with the method that builds that scene, in one ordered list.
 */
using Leapling.Engine;

namespace Leapling.Scenes;

/// <summary>The build list: 0 the splash scene, 1 "Menu", 2 "Game".</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Game = "Game";
    /// <summary>
    /// Must equal the position of the Game entry in BuildList, counting from zero.
    /// </summary>
    public const int GameIndex = 2;

    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new SceneDefinition(Splash, SplashScene.Build),
        new SceneDefinition(Menu, MenuScene.Build),
        new SceneDefinition(Game, GameScene.Build),
    ];
}
