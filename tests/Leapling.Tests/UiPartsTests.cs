using System.Numerics;
using CsCheck;
using Leapling.Engine;
using Leapling.Kit;

namespace Leapling.Tests;

/// <summary>The scene-building kit every scene uses: what it builds stands where the layout shows it.</summary>
public class UiPartsTests
{
    /// <summary>
    /// A panel built hidden is already where it will show, in any window, before any layout pass has seen it: code
    /// that reads a hidden button's place (to aim a press at it, or to animate from it) reads the truth.
    /// </summary>
    [Fact]
    public void A_panel_built_hidden_stands_where_it_shows()
    {
        var point = Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], (x, y) => new Vector2(x, y));
        var extent = Gen.Select(Gen.Int[10, 400], Gen.Int[10, 300], (x, y) => new Vector2(x, y));
        var shift = Gen.Select(Gen.Int[-200, 200], Gen.Int[-200, 200], (x, y) => new Vector2(x, y));
        Gen.Select(Gen.Int[640, 2600], Gen.Int[360, 1500], point, extent, shift)
            .Sample((w, h, anchor, size, offset) => Drift(w, h, anchor, size, offset).Count == 0, iter: 40, threads: 1);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 100, 100, 0, 0)]
    [InlineData(640, 360, 0f, 1f, 190, 64, 160, -64)]
    public void A_panel_built_hidden_stands_where_it_shows_in_these_windows(int w, int h, float ax, float ay, int sx, int sy, int ox, int oy)
    {
        var drift = Drift(w, h, new Vector2(ax, ay), new Vector2(sx, sy), new Vector2(ox, oy));
        Assert.True(drift.Count == 0, string.Join("\n", drift));
    }

    static List<string> Drift(int w, int h, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        SceneObject panel = null!;
        var built = new List<(SceneObject o, Vector3 at)>();
        var scene = new SceneDefinition("Kit", s =>
        {
            var canvas = UiParts.Canvas(s, "Canvas");
            panel = UiParts.Stretch(canvas, "Panel");
            var strip = UiParts.TopStrip(panel, "Strip", 40);
            var box = UiParts.Rect(panel, "Box", anchor: anchor, size: size, offset: offset);
            var go = UiParts.Button(box, "Go", null, anchor: anchor, size: size * 0.5f, offset: -offset * 0.5f, label: "Go");
            var tag = UiParts.Text(strip, "Tag", "Tag", 20, Color.White, anchor: new(1, 0.5f), size: new(120, 30), offset: new(-70, 0));
            panel.SetActive(false);
            foreach (var o in new[] { panel, strip, box, go.Object, go.Object.GetChild(0), tag.Object }) built.Add((o, o.Position));
        });
        using var host = new HeadlessHost([scene]);
        host.Resize(w, h);
        host.Boot("Kit");
        host.Frame();
        panel.SetActive(true);
        host.Frame();

        var drift = new List<string>();
        foreach (var (o, at) in built)
            if (Vector3.Distance(o.Position, at) > 0.01f) drift.Add($"{o.Name} was built at {at} and shows at {o.Position} ({w}x{h})");
        return drift;
    }
}
