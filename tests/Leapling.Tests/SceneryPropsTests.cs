using System.Numerics;
using Leapling.Engine;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class SceneryPropsTests
{
    sealed class Rows
    {
        public SceneObject Camera = null!;
        public SceneObject Spawner = null!;
    }

    // Wall props at y 0; ground props far below, out of every view unless a test looks there.
    static (HeadlessHost host, Rows rows) Build(float spacing, float cameraX = 500f)
    {
        var rows = new Rows();
        var host = Boot(scene =>
        {
            rows.Camera = Camera(scene, cameraX, 0f);
            var spawner = new SceneObject("Props");
            var wallY = new SceneObject("WallY") { LocalPosition = new Vector3(0, 0, 0) };
            var groundY = new SceneObject("GroundY") { LocalPosition = new Vector3(0, -100, 0) };
            wallY.SetParent(spawner, false);
            groundY.SetParent(spawner, false);
            spawner.AddComponent(new PropsSpawner
            {
                wallProps = [Prop("Wall")],
                groundProps = [Prop("Ground")],
                wallPropsVerticalPosition = wallY,
                groundPropsVerticalPosition = groundY,
                horizontalPositionDifferenceOffset = spacing,
            });
            scene.Add(spawner);
            rows.Spawner = spawner;
        });
        return (host, rows);
    }

    static SceneObject Prop(string name)
    {
        var t = new SceneObject(name);
        t.AddComponent(new SpriteRenderer { Sprite = Sprite(1f) });
        return t;
    }

    static float[] Xs(Rows rows, string name) =>
        rows.Spawner.Children.Where(c => c.Name == name).Select(c => c.Position.X).ToArray();

    [Fact]
    public void A_row_grows_by_a_batch_once_its_middle_prop_is_seen_and_the_other_row_stays()
    {
        var (host, rows) = Build(spacing: 4f);
        using var _ = host;
        host.Frames(3);
        Assert.Equal([0f, 4f, 8f], Xs(rows, "Wall"));
        Assert.Equal([0f, 4f, 8f], Xs(rows, "Ground"));
        Assert.All(rows.Spawner.Children.Where(c => c.Name == "Ground"), g => Assert.Equal(-100f, g.Position.Y));

        // The camera comes to the middle wall prop: one more wall batch, and only one, however long it looks.
        MoveX(rows.Camera, 4f);
        host.Frames(3);
        Assert.Equal([0f, 4f, 8f, 12f, 16f, 20f], Xs(rows, "Wall"));
        Assert.Equal([0f, 4f, 8f], Xs(rows, "Ground"));

        MoveX(rows.Camera, 16f);
        host.Frames(2);
        Assert.Equal([0f, 4f, 8f, 12f, 16f, 20f, 24f, 28f, 32f], Xs(rows, "Wall"));
    }

    [Fact]
    public void A_negative_spacing_grows_the_rows_towards_negative_x()
    {
        var (host, rows) = Build(spacing: -4f);
        using var _ = host;
        host.Frame();
        MoveX(rows.Camera, -4f);
        host.Frames(2);
        Assert.Equal([0f, -4f, -8f, -12f, -16f, -20f], Xs(rows, "Wall"));
    }

    [Fact]
    public void Props_left_a_view_behind_come_back_ahead_looking_like_fresh_copies_of_the_drawn_template()
    {
        var a = new SceneObject("WallA");
        var spriteA = Sprite(1f);
        a.AddComponent(new SpriteRenderer { Sprite = spriteA, SortingOrder = -42 });
        var b = new SceneObject("WallB") { LocalScale = new Vector3(2, 1, 1) };
        var spriteB = Sprite(1f);
        b.AddComponent(new SpriteRenderer { Sprite = spriteB, SortingOrder = -41, FlipX = true, Color = new Color(1, 0, 0, 1) });
        SceneObject cam = null!, spawner = null!;
        using var host = Boot(scene =>
        {
            cam = Camera(scene);
            spawner = new SceneObject("Props");
            spawner.AddComponent(new PropsSpawner { wallProps = [a, b], horizontalPositionDifferenceOffset = 4f });
            scene.Add(spawner);
        });
        // The camera walks along the row for a long way; the row keeps up with it.
        for (float x = 0; x < 2000f; x += 0.5f) { MoveX(cam, x); host.Frame(); }

        var row = spawner.Children.Where(c => c.ActiveInHierarchy && c.Name.StartsWith("Wall")).ToList();
        float halfWidth = cam.GetComponent<Camera>()!.HalfWidth;
        Assert.InRange(row.Count, 3, 40);
        // Placed in order, 4 apart, reaching past the view.
        var xs = row.Select(p => p.Position.X).ToArray();
        for (int i = 1; i < xs.Length; i++) Assert.Equal(xs[i - 1] + 4f, xs[i], 3);
        Assert.True(xs[^1] > 2000f + halfWidth - 0.5f);
        // Each looks exactly like its template, whichever template the prop was first copied from.
        foreach (var p in row)
        {
            var template = p.Name == "WallA" ? a : b;
            var want = template.GetComponent<SpriteRenderer>()!;
            var have = p.GetComponent<SpriteRenderer>()!;
            Assert.Equal((want.Sprite, want.SortingOrder, want.FlipX, want.Color, template.LocalScale, true),
                (have.Sprite, have.SortingOrder, have.FlipX, have.Color, p.LocalScale, have.Enabled));
        }
        Assert.Contains(row, p => p.Name == "WallA");
        Assert.Contains(row, p => p.Name == "WallB");
    }

    /// <summary>What every glint saw as it came into play, shared by all copies (an asset-like reference).</summary>
    internal sealed class GlintLog
    {
        public readonly List<(Glint Part, float Shine, SceneObject? Gleam, SceneObject? Elsewhere)> Placed = [];
    }

    /// <summary>
    /// A part the engine knows nothing of, with a designer value that play changes (it burns out once shown) and
    /// references into and out of its tree: a reused prop must come back with the template's values all the same.
    /// </summary>
    [Reusable]
    internal sealed class Glint : Behaviour
    {
        public float Shine = 0.25f;
        public SceneObject? Gleam;
        public SceneObject? Elsewhere;
        public GlintLog? Log;

        protected override void OnEnabled()
        {
            Log?.Placed.Add((this, Shine, Gleam, Elsewhere));
            Shine = 99f;
            Gleam = null;
        }
    }

    [Fact]
    public void A_reused_prop_takes_every_designer_value_of_its_template_even_of_parts_the_row_knows_nothing_of()
    {
        var log = new GlintLog();
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Wall");
        template.AddComponent(new SpriteRenderer { Sprite = Sprite(1f) });
        var gleam = new SceneObject("Gleam") { LocalPosition = new Vector3(0, 0.5f, 0) };
        gleam.SetParent(template, false);
        template.AddComponent(new Glint { Shine = 0.75f, Gleam = gleam, Elsewhere = outside, Log = log });
        SceneObject cam = null!, spawner = null!;
        using var host = Boot(scene =>
        {
            cam = Camera(scene);
            scene.Add(outside);
            spawner = new SceneObject("Props");
            spawner.AddComponent(new PropsSpawner { wallProps = [template], horizontalPositionDifferenceOffset = 4f });
            scene.Add(spawner);
        });
        for (float x = 0; x < 2000f; x += 0.5f) { MoveX(cam, x); host.Frame(); }

        // Far more placings than props: the row reused its props rather than copying new ones.
        Assert.True(log.Placed.Count > 300, $"{log.Placed.Count} placings");
        Assert.True(log.Placed.Select(p => p.Part).Distinct().Count() < log.Placed.Count / 4);
        Assert.All(log.Placed, p =>
        {
            Assert.Equal(0.75f, p.Shine);
            // Its own gleam, not the template's nor another prop's; what lies outside the tree stays as it was.
            Assert.Same(p.Part.Object.GetChild(0), p.Gleam);
            Assert.Same(outside, p.Elsewhere);
        });
    }
}
