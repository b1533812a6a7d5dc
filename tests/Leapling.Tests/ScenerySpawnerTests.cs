/*
 * Runs ObjectsInstantiate in a one-scene headless game and checks which copies it makes, where
 * they stand and when. Build sets up a spawner with seven templates, and the tests steer it
 * through the score of the static GameManager instance and through calls to check(). A copy's name
 * tells its template and its position tells the point it was measured from, so the asserts can
 * follow the chain from outside. Copies land under Early, under Middle, or straight under the
 * spawner behind its six scene children.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class ScenerySpawnerTests
{
    // The spawner reads the score of the run's controller; a bare controller stands in for a whole run.
    readonly GameManager run = new();


    /// <summary>
    /// Handles to one built scene. The null! fields are filled in Build's scene callback, so a row
    /// is usable only once Boot has run it.
    /// </summary>
    sealed class Row
    {
        public SceneObject Spawner = null!, Early = null!, Middle = null!;
        public ObjectsInstantiate Behaviour = null!;
        public SceneObject[] Templates = null!;
        /// <summary>
        /// Skips Early, Middle and Fixed0 to Fixed3, which Build attaches first; adding or removing
        /// a scene child there means changing the 6.
        /// </summary>
        public IEnumerable<SceneObject> Late => Spawner.Children.Skip(6);
    }

    /// <summary>Template k stands at local (100 k, k): every copy tells where it was measured from.</summary>
    (HeadlessHost, Row) Build()
    {
        var row = new Row();
        var host = Boot(scene =>
        {
            // Set before the component is created. A test that needs another score from the first
            // frame must set run.score before it calls Build.
            GameManager.instance = run;
            row.Spawner = new SceneObject("Spawner");
            row.Early = new SceneObject("Early");
            row.Middle = new SceneObject("Middle");
            row.Early.SetParent(row.Spawner, false);
            row.Middle.SetParent(row.Spawner, false);
            for (int i = 0; i < 4; i++) new SceneObject("Fixed" + i).SetParent(row.Spawner, false);
            row.Templates = Enumerable.Range(0, 7).Select(k =>
            {
                var t = new SceneObject("Kind" + k) { LocalPosition = new Vector3(100 * k, k, 0) };
                // The template's renderer is off, so a copy that shows an enabled one was switched
                // on by the spawner.
                t.AddComponent(new SpriteRenderer { Sprite = Sprite(1f), Enabled = false });
                return t;
            }).ToArray();
            row.Behaviour = row.Spawner.AddComponent(new ObjectsInstantiate { spawnobjs = row.Templates, tempbg = row.Early, tempbg2 = row.Middle });
            scene.Add(row.Spawner);
        });
        return (host, row);
    }

    /// <summary>
    /// Relies on a copy keeping its template's exact name: "Kind3" gives 3, and any added suffix
    /// would make int.Parse throw.
    /// </summary>
    static int Kind(SceneObject copy) => int.Parse(copy.Name["Kind".Length..]);

    [Fact]
    public void The_opening_row_is_101_early_copies_5_apart_never_the_same_kind_twice_then_the_chain_rests()
    {
        var (host, row) = Build();
        using var _ = host;
        host.Frames(2);
        Assert.Single(row.Early.Children); // one copy a frame

        host.Frames(150);
        var copies = row.Early.Children;
        Assert.Equal(101, copies.Count);
        Assert.Empty(row.Middle.Children);
        Assert.Empty(row.Late);

        var first = copies[0];
        // The first copy is measured from its own template: kind 3 stands at x 300, so its copy is
        // at 305, the next at 310 whatever its kind, and the last of the 101 at 805.
        Assert.Equal(100 * Kind(first) + 5, first.LocalPosition.X);
        for (int i = 0; i < copies.Count; i++)
        {
            var c = copies[i];
            Assert.Equal(Kind(c), c.LocalPosition.Y);
            Assert.InRange(Kind(c), 1, 4);
            Assert.True(c.GetComponent<SpriteRenderer>()!.Enabled);
            if (i == 0) continue;
            Assert.Equal(copies[i - 1].LocalPosition.X + 5, c.LocalPosition.X);
            Assert.NotEqual(Kind(copies[i - 1]), Kind(c));
        }
        Assert.Equal([1, 2, 3, 4], copies.Select(Kind).Distinct().Order());

        // The chain ended with its counter back at 0: a restart at 20 measures its first middle copy from
        // template 0, after the one-second wait that only a first pass makes.
        run.score = 20;
        row.Behaviour.check();
        host.Frame();
        Assert.Equal(102, row.Early.Children.Count);
        Assert.Equal(100 * Kind(row.Early.Children[101]) + 5, row.Early.Children[101].LocalPosition.X);
        Assert.Empty(row.Middle.Children);
        var asked = host.Runtime.Clock.Time;
        Assert.True(host.RunUntil(() => row.Middle.ChildCount > 0));
        Assert.InRange(host.Runtime.Clock.Time - asked, 0.99f, 1.1f);
        var middle = Assert.Single(row.Middle.Children);
        // Template 0 stands at x 0, which gives 0 + 5; the y of 5 shows that the copy itself is of
        // template 5.
        Assert.Equal(new Vector3(5, 5, 0), middle.LocalPosition);
        host.Frame();
        Assert.Equal(2, row.Middle.Children.Count);
        Assert.Equal(10, row.Middle.Children[1].LocalPosition.X);
    }

    [Fact]
    public void From_40_late_copies_follow_the_waits_and_a_check_at_40_drops_them_but_not_the_scene_data()
    {
        run.score = 40;
        var (host, row) = Build();
        using var _ = host;
        host.Frames(2);
        Assert.Empty(row.Middle.Children);
        Assert.True(host.RunUntil(() => row.Middle.ChildCount > 0));
        Assert.InRange(host.Runtime.Clock.Time, 1f, 1.1f);
        Assert.Equal(new Vector3(5, 5, 0), Assert.Single(row.Middle.Children).LocalPosition);
        Assert.Empty(row.Late);
        Assert.True(host.RunUntil(() => row.Late.Any()));
        // Middle and late copies each wait a second in the first pass, so the first late one comes
        // at about two seconds.
        Assert.InRange(host.Runtime.Clock.Time, 2f, 2.1f);
        Assert.Equal(new Vector3(5, 6, 0), Assert.Single(row.Late).LocalPosition);
        host.Frame();
        // Both copies of the second pass are measured from the late copy before them.
        Assert.Equal(10, row.Middle.Children[1].LocalPosition.X);
        Assert.Equal(15, row.Late.ElementAt(1).LocalPosition.X);
        Assert.Empty(row.Early.Children);

        // The restart drops the late copies; its counter goes on, so the next pass waits for nothing and carries on
        // from the last copy.
        var lastX = row.Late.Last().LocalPosition.X;
        row.Behaviour.check();
        host.Frame();
        Assert.Equal(["Early", "Middle", "Fixed0", "Fixed1", "Fixed2", "Fixed3"], row.Spawner.Children.Take(6).Select(c => c.Name));
        // A pass moves on by 10: from a late copy at 15, the middle one takes 20 and the late one
        // 25.
        Assert.Equal(lastX + 10, Assert.Single(row.Late).LocalPosition.X);
    }

    [Theory]
    [InlineData(39)]
    [InlineData(41)]
    public void A_check_away_from_20_and_40_changes_nothing(int score)
    {
        var (host, row) = Build();
        using var _ = host;
        // At one copy a frame, 150 frames are enough for the opening row of 101 to finish before
        // the check.
        host.Frames(150);
        run.score = score;
        row.Behaviour.check();
        // Three seconds outlast both one-second waits, so a chain started by mistake would have
        // shown its copies.
        host.RunFor(3f);
        Assert.Equal(101, row.Early.Children.Count);
        Assert.Empty(row.Middle.Children);
        Assert.Empty(row.Late);
    }
}
