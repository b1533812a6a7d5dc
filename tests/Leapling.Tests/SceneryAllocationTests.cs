/*
 * Guards against garbage made by the scenery on ordinary frames. It builds one scene holding the
 * layer, strip, rotator and prop components together, moves the camera every frame and compares
 * the thread's allocation counter before and after 300 frames.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class SceneryAllocationTests
{
    [Fact]
    public void Steady_scenery_frames_allocate_nothing()
    {
        SceneObject cam = null!;
        using var host = Boot(scene =>
        {
            cam = Camera(scene);
            var layer = new SceneObject("Layer");
            var mesh = layer.AddComponent(new MeshRenderer());
            scene.Add(layer);
            var strip = new SceneObject("Strip");
            strip.AddComponent(new SpriteRenderer { Sprite = Sprite(20f) });
            strip.AddComponent(new parallexing { parallexEffet = 0.5f, cam = cam });
            scene.Add(strip);
            var driver = scene.Create("Layers");
            driver.AddComponent(new Paralax { backgrounds = [new Backgrounds { background = mesh }] });
            driver.AddComponent(new BackGroundController { Background = mesh, speedBG = 0.01f });
            driver.AddComponent(new Rotator2D());
            var props = new SceneObject("Props");
            var prop = new SceneObject("Prop");
            prop.AddComponent(new SpriteRenderer { Sprite = Sprite(1f) });
            props.AddComponent(new PropsSpawner { wallProps = [prop], groundProps = [prop], horizontalPositionDifferenceOffset = 4f });
            scene.Add(props);
        });
        // Each frame lasts one fixed step, so work done in fixed updates is measured along with
        // the rest.
        host.FrameTime = Clock.FixedStep;
        // Far from the props, so the rows wait; the camera keeps moving so every layer works each frame.
        float x = 1000f;
        // Warm-up: start-up work and first-call costs must be over before the counter is read, or
        // they would count as steady allocation.
        for (int i = 0; i < 60; i++) { MoveX(cam, x += 0.1f); host.Frame(); }
        // The counter covers the calling thread, so the measurement relies on the host running its
        // frames on this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { MoveX(cam, x += 0.1f); host.Frame(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
