using Leapling.Engine;
using Leapling.Kit;
using Leapling.Sound;

namespace Leapling.Scenes;

/// <summary>The build list: 0 the splash scene, 1 "Menu", 2 "Game".</summary>
public static class GameScenes
{
    public const string Splash = SceneNames.Splash;
    public const string Menu = SceneNames.Menu;
    public const string Game = SceneNames.Game;
    public const int GameIndex = 2;

    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new SceneDefinition(Splash, SplashScene.Build, SplashScene.PrepareAssets),
        new SceneDefinition(Menu, MenuScene.Build, WithSounds(MenuScene.PrepareAssets)),
        new SceneDefinition(Game, GameScene.Build, WithSounds(GameScene.PrepareAssets)),
    ];

    /// <summary>Pictures first (most of the work), then the sounds, as one honest progress from 0 to 1.</summary>
    static Action<IProgress<float>> WithSounds(Action<IProgress<float>> pictures) => progress =>
    {
        pictures(new Part(progress, 0f, 0.85f));
        Sounds.PrepareAll(new Part(progress, 0.85f, 1f));
    };

    sealed class Part(IProgress<float> whole, float from, float to) : IProgress<float>
    {
        public void Report(float value) => whole.Report(from + (to - from) * Math.Clamp(value, 0f, 1f));
    }
}
