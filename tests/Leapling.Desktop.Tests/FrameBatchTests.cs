using System.Numerics;
using CsCheck;
using Leapling.Engine;
using Layer = Leapling.Desktop.FrameBatch.Layer;
using Shade = Leapling.Desktop.FrameBatch.Shade;

namespace Leapling.Desktop.Tests;

/// <summary>What the frame's batch promises without a window: runs that keep the picture, pages that hold their pictures.</summary>
public class FrameBatchTests
{
    readonly record struct Piece(int Key, float X, float Y, float W, float H);

    static readonly QuadRuns.Key[] Keys =
    [
        new(Shade.Textured, 1, true, false), new(Shade.Textured, 2, true, false),
        new(Shade.Flat, 0, true, false), new(Shade.Textured, 1, true, true),
    ];

    static void Gather(QuadRuns runs, IEnumerable<Piece> pieces, int tagFrom = 0)
    {
        int tag = tagFrom;
        foreach (var p in pieces)
        {
            runs.Use(Keys[p.Key]);
            // Each quad carries its place in the order given as its depth, to be found again after sorting.
            var c = new Color32(0, 0, 0, 255);
            runs.Quad(new(new(p.X, p.Y), tag, 0, 0, c), new(new(p.X, p.Y + p.H), tag, 0, 0, c),
                new(new(p.X + p.W, p.Y + p.H), tag, 0, 0, c), new(new(p.X + p.W, p.Y), tag, 0, 0, c));
            tag++;
        }
    }

    static (int Tag, int Run)[] Drawn(QuadRuns runs)
    {
        runs.Sort();
        var order = new List<(int, int)>();
        var sorted = runs.Sorted;
        var list = runs.Runs;
        for (int r = 0; r < list.Length; r++)
            for (int q = list[r].First; q < list[r].First + list[r].Count; q++) order.Add(((int)sorted[q * 4].Z, r));
        return order.ToArray();
    }

    static readonly Gen<Piece> GenPiece = Gen.Select(Gen.Int[0, 3], Gen.Int[0, 60], Gen.Int[0, 60], Gen.Int[1, 30], Gen.Int[1, 30],
        (k, x, y, w, h) => new Piece(k, x, y, w, h));

    [Fact]
    public void In_an_ordered_layer_every_quad_is_still_drawn_after_those_it_overlaps_and_runs_are_of_one_kind()
    {
        GenPiece.Array[1, 80].Sample(pieces =>
        {
            var runs = new QuadRuns(4);
            runs.BeginLayer(Layer.Blended);
            Gather(runs, pieces);
            var drawn = Drawn(runs);
            Assert.Equal(pieces.Length, drawn.Length);
            var position = new int[pieces.Length];
            for (int i = 0; i < drawn.Length; i++) position[drawn[i].Tag] = i;
            for (int a = 0; a < pieces.Length; a++)
            for (int b = a + 1; b < pieces.Length; b++)
            {
                var (p, q) = (pieces[a], pieces[b]);
                bool overlap = p.X < q.X + q.W && q.X < p.X + p.W && p.Y < q.Y + q.H && q.Y < p.Y + p.H;
                if (overlap) Assert.True(position[a] < position[b], $"quad {b} drawn before quad {a}, which it overlaps");
            }
            var list = runs.Runs;
            foreach (var (tag, run) in drawn) Assert.Equal(Keys[pieces[tag].Key], list[run].Key);
        });
    }

    [Fact]
    public void Interleaved_pictures_and_texts_that_do_not_overlap_are_two_runs_and_the_opaque_layer_groups_by_kind_alone()
    {
        var runs = new QuadRuns(4);
        runs.BeginLayer(Layer.Blended);
        // Five buttons side by side, each a picture with its text over it.
        var buttons = Enumerable.Range(0, 5).SelectMany(i => new[] { new Piece(0, i * 100, 0, 80, 40), new Piece(1, i * 100 + 10, 10, 60, 20) });
        Gather(runs, buttons);
        Assert.Equal(2, runs.Runs.Length);

        // Depth orders the opaque layer, so overlap does not matter there.
        var opaque = new QuadRuns(4);
        Gather(opaque, [new(0, 0, 0, 50, 50), new(1, 10, 10, 50, 50), new(0, 20, 20, 50, 50), new(1, 30, 30, 50, 50)]);
        Assert.Equal(2, opaque.Runs.Length);
        Assert.Throws<InvalidOperationException>(() => { runs.BeginLayer(Layer.Opaque); });
    }

    [Fact]
    public void The_skyline_places_rectangles_inside_its_room_and_never_over_one_another()
    {
        Gen.Select(Gen.Int[1, 300], Gen.Int[1, 300]).Array[1, 60].Sample(sizes =>
        {
            var room = new Skyline(512, 512);
            var placed = new List<(int X, int Y, int W, int H)>();
            foreach (var (w, h) in sizes)
            {
                if (!room.TryPlace(w, h, out int x, out int y)) continue;
                Assert.True(x >= 0 && y >= 0 && x + w <= 512 && y + h <= 512, $"{w}x{h} at {x},{y} is outside");
                foreach (var o in placed)
                    Assert.False(x < o.X + o.W && o.X < x + w && y < o.Y + o.H && o.Y < y + h, $"{w}x{h} at {x},{y} covers {o}");
                placed.Add((x, y, w, h));
            }
            // Small pieces always find room while little of it is used.
            Assert.True(placed.Count > 0);
        });
    }

    [Fact]
    public void A_full_row_of_equal_pictures_then_a_taller_one_packs_without_gaps()
    {
        var room = new Skyline(100, 100);
        for (int i = 0; i < 4; i++) Assert.True(room.TryPlace(25, 10, out int x, out int y) && y == 0 && x == i * 25);
        Assert.True(room.TryPlace(100, 90, out _, out int top));
        Assert.Equal(10, top);
        Assert.False(room.TryPlace(1, 1, out _, out _));
    }

    [Theory]
    // seconds untouched, can it be seen, does the game only wait: is the frame drawn at a full rate?
    [InlineData(0.5, true, true, true)]    // a waiting game just touched draws every frame
    [InlineData(5.0, true, false, true)]   // so does play, touched or not
    [InlineData(5.0, true, true, false)]   // a waiting game left alone rests
    [InlineData(0.5, false, false, false)] // a window no one can see rests at once
    public void A_game_rests_when_no_one_can_see_it_or_it_only_waits_and_is_left_alone(double untouched, bool seen, bool waiting, bool fullRate)
    {
        var resting = new Resting();
        const double dt = 1 / 60.0;
        int drawn = 0, frames = 0;
        for (double t = 0; t < untouched; t += dt) { if (resting.Draw(dt, t == 0, seen, waiting)) resting.Drawn(); }
        // One more second as it stands: every frame, or one or two.
        for (double t = 0; t < 1; t += dt, frames++)
            if (resting.Draw(dt, false, seen, waiting)) { resting.Drawn(); drawn++; }
        if (fullRate) Assert.True(drawn >= frames - 1, $"{drawn} of {frames} frames drawn");
        else Assert.InRange(drawn, 1, 1 / Resting.Every + 1);
        // A touch draws at once.
        Assert.True(resting.Draw(dt, true, seen, waiting) || !seen);
    }
}
