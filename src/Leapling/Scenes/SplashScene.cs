using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Menu;

namespace Leapling.Scenes;

/// <summary>Scene data of the splash scene: the logo, revealed by the fade and left through it to the menu.</summary>
public static class SplashScene
{
    /// <summary>Draws the splash's pictures ahead of the build.</summary>
    public static void PrepareAssets(IProgress<float> progress) => Sprites.Prepare(Sprites.SplashSet, progress);

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { Background = Palette.Panel });

        var canvas = UiParts.Canvas(scene, "Splash Canvas");
        UiParts.Image(canvas, "Logo", Sprites.Logo, anchor: new(0.5f, 0.55f), size: new(760, 320));

        // Opaque at start: the splash is revealed by the fade, and left by it.
        var fade = UiParts.Stretch(canvas, "Fade");
        UiParts.Image(fade, Sprites.Fade, Color.Black, catchesPointer: true);
        fade.AddComponent<BlackOut>();

        scene.Create("Loader").AddComponent<loadgame>();
    }
}
