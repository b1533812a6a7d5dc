using System.Numerics;
using BenchmarkDotNet.Attributes;
using Leapling.Engine;
using Leapling.Scenes;

namespace Leapling.Bench;

/// <summary>
/// A scene change to a scene of 1,000 objects (100 rows of a parent and nine children, each with a sprite and a
/// behaviour), including taking down the scene it replaces. Target: under 20 ms. The game's own play scene is
/// measured alongside for scale.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    public const int Rows = 100, PerRow = 10;

    sealed class Idle : Behaviour
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    static readonly Sprite Square = new("square", new Texture("square", 4, 4), 100f);

    static void BuildBig(Scene scene)
    {
        for (int r = 0; r < Rows; r++)
        {
            var row = scene.Create("row" + r);
            row.LocalPosition = new Vector3(r * 2f, 0, 0);
            row.AddComponent(new SpriteRenderer { Sprite = Square });
            row.AddComponent<Idle>();
            for (int c = 1; c < PerRow; c++)
            {
                var o = new SceneObject("cell" + c) { LocalPosition = new Vector3(0, c, 0), Tag = "Finish" };
                o.SetParent(row, keepWorld: false);
                o.AddComponent(new SpriteRenderer { Sprite = Square, SortingOrder = c });
                o.AddComponent<Idle>();
            }
        }
    }

    HeadlessHost big = null!, game = null!;

    [GlobalSetup]
    public void Setup()
    {
        big = new HeadlessHost(new[] { new SceneDefinition("Big", BuildBig) }, seed: 1);
        big.Boot("Big");
        int objects = 0;
        foreach (var root in big.Scene.Roots) objects += 1 + root.ChildCount;
        if (objects != Rows * PerRow) throw new InvalidOperationException($"the scene holds {objects} objects");

        game = new HeadlessHost(GameScenes.BuildList, seed: 1);
        game.Boot(GameScenes.Game);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        big.Dispose();
        game.Dispose();
    }

    [Benchmark(Description = "load a 1,000-object scene")]
    public void LoadThousandObjects() => big.Boot("Big");

    [Benchmark(Description = "load the play scene")]
    public void LoadPlayScene() => game.Boot(GameScenes.Game);
}
