/*
 * Drives BgSpawner, which lays background tiles side by side, in small headless scenes. StripScene
 * builds the strip with its first tile and a props group, and each test runs a frame before it
 * reads BgSpawner.instance. The tests then call the spawner directly and read places, sprites and
 * alpha back from the scene objects. The tile template is shared state: a background change
 * rewrites its sprite, so some tests keep hold of it and check it along with the tiles.
 */
using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunBackgroundTests : RunTest
{
    // Pictures 10 units wide with their origin at the left edge.
    static readonly Sprite[] Pictures = Enumerable.Range(0, 3).Select(i => new Painter("picture" + i, 10, 4).ToSprite(Vector2.Zero, 1f)).ToArray();

    static SceneObject NewTile(Sprite picture)
    {
        var t = new SceneObject("Tile");
        t.AddComponent(new SpriteRenderer { Sprite = picture });
        return t;
    }

    /// <summary>A strip with one tile at local x 3, a tile template and a props group.</summary>
    static Action<Scene> StripScene(SceneObject template, int pictures = 3) => scene =>
    {
        var strip = scene.Create("Strip");
        // The strip stands away from the origin so that local and world places differ: local x 13
        // is world x -37. A spawner that mixed the two up would miss the expected numbers.
        strip.Position = new Vector3(-50, 2, 0);
        var first = NewTile(Pictures[0]);
        first.SetParent(strip, keepWorld: false);
        // Starting at 3 shows that the next place is measured from the existing tile: 3 plus the
        // picture's 10 units gives a NextTileX of 13.
        first.LocalPosition = new Vector3(3, 0, 0);
        var props = scene.Create("Props");
        NewTile(Pictures[0]).SetParent(props, keepWorld: false);
        strip.AddComponent(new BgSpawner { _bgPrefab = template, _backgroundSprites = Pictures.Take(pictures).ToArray(), propsParent = props });
    };

    static SceneObject Strip(HeadlessHost host) => host.Find("Strip")!;

    [Fact]
    public void The_strip_grows_to_five_tiles_then_keeps_the_two_newest_and_goes_on_where_it_was()
    {
        using var host = BootFixture(StripScene(NewTile(Pictures[0])));
        host.Frame();
        var spawner = BgSpawner.instance!;
        Assert.Equal(13f, spawner.NextTileX);
        var counts = new List<int>();
        var places = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            spawner.SpawnNewBg();
            places.Add(spawner.CurrentTile!.LocalPosition.X);
            host.Frame();
            counts.Add(Strip(host).ChildCount);
        }
        // The fourth spawn makes a fifth tile, and the strip is cut to the newest two, at 33 and
        // 43. It grows to four again, and the seventh spawn cuts it to 63 and 73.
        Assert.Equal(new[] { 2, 3, 4, 2, 3, 4, 2, 3 }, counts);
        Assert.Equal(new[] { 13f, 23f, 33f, 43f, 53f, 63f, 73f, 83f }, places);
        Assert.Equal(new[] { 73f, 83f }.Prepend(63f), Strip(host).Children.Select(c => c.LocalPosition.X));
        Assert.All(Strip(host).Children, c => Assert.Equal(0f, c.LocalPosition.Y));
    }

    /// <summary>
    /// Samples the alpha after each frame of 0.01 s and stores it only when it differs from the
    /// last stored value, so each entry after the first stands for one fade step. Steps falling
    /// within the same frame would be merged into one.
    /// </summary>
    static List<float> AlphaTrace(HeadlessHost host, SpriteRenderer r, float seconds)
    {
        var trace = new List<float>();
        for (float t = 0; t < seconds; t += 0.01f)
        {
            host.Frame(0.01f);
            if (trace.Count == 0 || trace[^1] != r.Color.A) trace.Add(r.Color.A);
        }
        return trace;
    }

    [Fact]
    public void A_change_fades_out_in_20_steps_swaps_every_tile_and_the_template_then_fades_in_in_20_steps()
    {
        var template = NewTile(Pictures[0]);
        using var host = BootFixture(StripScene(template));
        host.Frame();
        var spawner = BgSpawner.instance!;
        var first = Strip(host).GetChild(0).GetComponent<SpriteRenderer>()!;
        var prop = host.Find("Props")!.GetChild(0).GetComponent<SpriteRenderer>()!;

        // The alpha before the change has to be stored first: ChangeBackground takes its first
        // step inside the call, and without this entry only 19 steps down would be counted.
        var trace = new List<float> { first.Color.A };
        spawner.ChangeBackground(); // the first step is taken at once
        Assert.Equal(1, spawner.CurrentIndex);
        trace.AddRange(AlphaTrace(host, first, 3f));
        int down = 0, up = 0;
        // Anything that is not a fall counts as a rise, which works because the trace holds no
        // equal neighbours.
        for (int i = 1; i < trace.Count; i++) { if (trace[i] < trace[i - 1]) down++; else up++; }
        Assert.Equal(20, down);
        Assert.Equal(20, up);
        Assert.True(first.Color.A >= 1f);
        Assert.Equal(first.Color, prop.Color);
        Assert.Same(Pictures[1], first.Sprite);
        // Props fade with the tiles, hence the equal colours above, but keep their own picture.
        Assert.Same(Pictures[0], prop.Sprite);
        Assert.Same(Pictures[1], template.GetComponent<SpriteRenderer>()!.Sprite);
        // New tiles are copied from the template, so its swapped sprite is what gives this one the
        // second picture.
        spawner.SpawnNewBg();
        Assert.Same(Pictures[1], spawner.CurrentTile!.GetComponent<SpriteRenderer>()!.Sprite);

        // A tile made during a fade-out is a plain copy of the template; the fade takes it along and swaps it too.
        spawner.ChangeBackground();
        // Stops partway through the fade-out, before the swap, so the template still carries the
        // second picture when the late tile is copied.
        host.RunFor(0.4f);
        spawner.SpawnNewBg();
        var late = spawner.CurrentTile!.GetComponent<SpriteRenderer>()!;
        Assert.Same(Pictures[1], late.Sprite);
        host.RunFor(1f);
        Assert.True(late.Color.A < 1f);
        host.RunFor(3f);
        Assert.Same(Pictures[2], late.Sprite);
        Assert.Same(Pictures[2], first.Sprite);

        // Three pictures: the last one stays.
        spawner.ChangeBackground();
        // The index stops at 2, the last of three pictures, and does not wrap round to 0.
        Assert.Equal(2, spawner.CurrentIndex);
        host.RunFor(2.5f);
        Assert.Same(Pictures[2], first.Sprite);
    }

    [Fact]
    public void Restart_lays_the_tiles_out_again_from_zero_on_the_first_picture()
    {
        using var host = BootFixture(StripScene(NewTile(Pictures[0])));
        host.Frame();
        var spawner = BgSpawner.instance!;
        spawner.SpawnNewBg();
        spawner.SpawnNewBg();
        spawner.ChangeBackground();
        host.RunFor(2.5f);
        spawner.Restart();
        // The three tiles stood at 3, 13 and 23. Restart moves them to start from 0, not from the
        // first tile's old place, and the results are read without running another frame.
        Assert.Equal(new[] { 0f, 10f, 20f }, Strip(host).Children.Select(c => c.LocalPosition.X));
        Assert.Equal(30f, spawner.NextTileX);
        Assert.Equal(0, spawner.CurrentIndex);
        Assert.All(Strip(host).Children, c => Assert.Same(Pictures[0], c.GetComponent<SpriteRenderer>()!.Sprite));
    }

    [Fact]
    public void A_new_play_scene_shows_the_first_picture_even_after_an_earlier_run_changed_the_template()
    {
        // One template shared by both loads, as a template kept by scene data for the life of the program is.
        var template = NewTile(Pictures[0]);
        using var host = BootFixtures(3, new SceneDefinition("First", StripScene(template)), new SceneDefinition("Again", StripScene(template)));
        host.Frame();
        BgSpawner.instance!.ChangeBackground();
        host.RunFor(2.5f);
        // Proves that the first run really left the second picture in the shared template;
        // otherwise the checks on the second scene would pass without testing anything.
        Assert.Same(Pictures[1], template.GetComponent<SpriteRenderer>()!.Sprite);

        host.Runtime.Scenes.Load("Again");
        host.Frame();
        host.Frame();
        var spawner = BgSpawner.instance!;
        Assert.Equal("Again", host.Scene.Name);
        spawner.SpawnNewBg();
        Assert.Same(Pictures[0], spawner.CurrentTile!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(Pictures[0], template.GetComponent<SpriteRenderer>()!.Sprite);

        // Quitting puts the first picture back too.
        spawner.ChangeBackground();
        host.RunFor(2.5f);
        host.Quit();
        // The template belongs to the test and not to the scene, so it can still be read after the
        // quit.
        Assert.Same(Pictures[0], template.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_first_spawner_keeps_its_place_while_it_exists()
    {
        using var host = BootFixture(scene =>
        {
            StripScene(NewTile(Pictures[0]))(scene);
            // This spawner is created after the strip's, so finding the strip's object in the
            // instance shows that a later spawner does not take over.
            scene.Create("Second").AddComponent(new BgSpawner { _bgPrefab = NewTile(Pictures[0]), _backgroundSprites = Pictures });
        });
        host.Frame();
        Assert.Same(Strip(host), BgSpawner.instance!.Object);
    }
}
