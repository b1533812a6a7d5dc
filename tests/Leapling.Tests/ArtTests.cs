/*
 * Checks the drawn sprites by reading their pixels: shape, colour, borders, seams, icon sizes and
 * the sizes scenes rely on. Small helpers turn pixels into numbers (Alpha and Texel for one point,
 * Look and Overlap for a whole figure, ColumnStep for a seam, Lab for colour distance) and the
 * tests compare those numbers with tolerances. The sprites come from the shared static catalogue,
 * so a test that would change a texture must work on a copy. One test also writes sample pictures
 * to the temporary folder for a person to look at.
 */
using System.Diagnostics;
using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Xunit.Abstractions;
using Leapling.Profile;

namespace Leapling.Tests;

public class ArtTests(ITestOutputHelper output)
{
    /// <summary>
    /// Outside the rectangle it returns 0, so a probe beyond the edge counts as clear instead of
    /// reading a neighbouring sprite or failing.
    /// </summary>
    static float Alpha(Sprite s, float x, float y)
    {
        // x, y in texture pixels from the bottom-left of the sprite's rectangle.
        int px = (int)x, py = s.Rect.Height - 1 - (int)y;
        if (px < 0 || py < 0 || px >= s.Rect.Width || py >= s.Rect.Height) return 0;
        return s.Texture.GetPixel(s.Rect.X + px, s.Rect.Y + py).A / 255f;
    }

    /// <summary>
    /// Takes y from the bottom as Alpha does, but has no range check, so callers must stay inside
    /// the rectangle.
    /// </summary>
    static Color Texel(Sprite s, int x, int y) => s.Texture.GetPixel(s.Rect.X + x, s.Rect.Y + s.Rect.Height - 1 - y).ToColor();

    [Fact]
    public void A_reached_medal_differs_from_a_locked_one_in_shape_and_light_not_only_in_colour()
    {
        // Badge 0 is the locked look. Each tier must have its size, or the comparison pixel by
        // pixel below would mean nothing.
        var locked = Sprites.Badge(0);
        for (int tier = 1; tier <= 6; tier++)
        {
            var lit = Sprites.Badge(tier);
            Assert.Equal((lit.Rect.Width, lit.Rect.Height), (locked.Rect.Width, locked.Rect.Height));
            // Seen without colour: where each one draws at all, and how bright it is there.
            int shape = 0, light = 0, n = lit.Rect.Width * lit.Rect.Height;
            for (int y = 0; y < lit.Rect.Height; y++)
                for (int x = 0; x < lit.Rect.Width; x++)
                {
                    var a = Texel(lit, x, y);
                    var b = Texel(locked, x, y);
                    // Counts a pixel that is more than half opaque in just one of the two; the
                    // comparisons bind before the !=.
                    if (a.A > 0.5f != b.A > 0.5f) shape++;
                    // Brightness is multiplied by alpha, so a clear pixel counts as dark whatever
                    // colour it stores.
                    if (MathF.Abs(Luma(a) * a.A - Luma(b) * b.A) > 0.25f) light++;
                }
            // Each measure must differ in more than a tenth of the pixels by itself, so a change
            // of hue alone cannot pass.
            Assert.True(shape > n / 10, $"tier {tier}: the outlines differ in only {shape} of {n} pixels");
            Assert.True(light > n / 10, $"tier {tier}: the brightness differs in only {light} of {n} pixels");
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Fact]
    public void A_preview_dot_is_light_inside_a_dark_rim()
    {
        var dot = Sprites.AimDot;
        int c = dot.Rect.Width / 2;
        Assert.True(Luma(Texel(dot, c, c)) > 0.9f, "the middle is white");
        // Along every direction from the middle, light gives way to an opaque dark rim before the edge.
        for (int k = 0; k < 8; k++)
        {
            // Eight directions, 45 degrees apart.
            var dir = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4));
            bool rim = false;
            for (float r = 0; r < c - 1; r += 0.5f)
            {
                var t = Texel(dot, c + (int)MathF.Round(dir.X * r), c + (int)MathF.Round(dir.Y * r));
                // One opaque, dark pixel anywhere along the ray is enough. The ray stops short of
                // the edge, so a rim that is cut off there is not found.
                rim |= t.A > 0.8f && Luma(t) < 0.35f;
            }
            Assert.True(rim, $"no dark rim toward {dir}");
        }
    }

    /// <summary>
    /// The pivot in texture pixels from the bottom-left, the coordinates that Alpha expects.
    /// </summary>
    static Vector2 PivotPixel(Sprite s) => s.Pivot * new Vector2(s.Rect.Width, s.Rect.Height);

    /// <summary>
    /// The desktop icons: the tile fills the square to its rounded corners, the character's own red is at the
    /// middle at every size, and the reduced sizes are the large one averaged, not sampled (no lost outline).
    /// </summary>
    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(256)]
    public void Icons_show_the_first_character_on_its_tile_at_each_size(int size)
    {
        var icon = IconArt.Icon(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, icon.GetPixel(0, 0).A); // a rounded corner, see-through
        Assert.Equal(255, icon.GetPixel(size / 2, size - 1 - size / 10).A); // sky near the top edge
        var ball = CharacterArt.ColourOf(Records.CharacterNames[0]);
        // A point somewhat off the centre, scaled with the icon: (18, 20) at size 48 and (96, 107)
        // at 256. Red must lead both other channels by more than 40 there.
        var mid = icon.GetPixel(size / 2 - size / 8, size / 2 - size / 12);
        Assert.True(mid.R > mid.G + 40 && mid.R > mid.B + 40, $"the middle is {mid}, not the character's {ball}");
        // 256 is the large icon the others are measured against, so it has nothing to be compared
        // with.
        if (size == 256) return;
        // Averaged: the reduced icon's mean colour is the large one's within rounding.
        static Vector4 Mean(Texture t)
        {
            var sum = Vector4.Zero;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    var p = t.GetPixel(x, y);
                    float a = p.A / 255f;
                    // Colour is weighted by alpha, so whatever the clear corners store does not
                    // shift the mean. All four parts run from 0 to 255, which is the scale of the
                    // limit of 3 below.
                    sum += new Vector4(p.R * a, p.G * a, p.B * a, p.A);
                }
            return sum / (t.Width * t.Height);
        }
        var small = Mean(icon);
        var large = Mean(IconArt.Icon(256));
        Assert.True(Vector4.Distance(small, large) < 3f, $"{small} against {large}");
    }

    [Fact]
    public void Every_picture_let_go_once_it_is_on_the_card_comes_back_pixel_for_pixel_when_read_again()
    {
        // Draws the whole catalogue first, so the parallel loop only reads finished sprites.
        Sprites.PrepareAll();
        Parallel.ForEach(Sprites.Names, name =>
        {
            var t = Sprites.Get(name).Texture;
            var before = (byte[])t.Pixels.Clone();
            // A copy of the texture stands in for the catalogue's own, which other tests read at the same time.
            var copy = new Texture(t.Name, t.Width, t.Height, before) { Redraw = t.Redraw };
            // ReleasePixels reports false when the texture cannot let its pixels go. Reading
            // copy.Pixels afterwards makes the copy draw itself again through Redraw, and the
            // bytes must match those taken before.
            Assert.True(copy.ReleasePixels(), $"{name} cannot be drawn again");
            Assert.False(copy.HasPixels);
            Assert.True(before.AsSpan().SequenceEqual(copy.Pixels), $"{name} is drawn differently the second time");
        });
    }

    [Fact]
    public void Every_sprite_is_drawn_under_its_own_name_and_the_contact_sheet_is_written()
    {
        var watch = Stopwatch.StartNew();
        var seen = new List<float>();
        Sprites.PrepareAll(new Recorder(seen));
        output.WriteLine($"all {Sprites.Names.Count} sprites drawn in {watch.ElapsedMilliseconds} ms (reported, not asserted)");

        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Equal neighbours are allowed; only a step back fails.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress went backwards");
        foreach (var name in Sprites.Names)
        {
            var s = Sprites.Get(name);
            Assert.Equal(name, s.Name);
            Assert.True(Sprites.IsReady(name));
            Assert.Contains(s.Texture.Pixels, b => b != 0);
            if (s.Border != Vector4.Zero)
            {
                // A nine-slice border must leave a middle to stretch.
                Assert.True(s.Border.X + s.Border.Z < s.Rect.Width && s.Border.Y + s.Border.W < s.Rect.Height, name);
            }
        }
        // An unknown name must throw, so a misspelt one shows up at once.
        Assert.Throws<KeyNotFoundException>(() => Sprites.Get("Dragon"));

        var dir = Path.GetTempPath();
        // Nothing is asserted about these pictures, but drawing them runs ArtContactSheet and
        // ArtPreview, and an exception there fails the test.
        Png.WriteFile(Path.Combine(dir, "leapling-sprites.png"), ArtContactSheet.Render(Sprites.Names));
        for (int b = 0; b < Sprites.BackgroundNames.Length; b++)
            Png.WriteFile(Path.Combine(dir, $"leapling-play-{b}.png"), ArtPreview.PlayScene(b));
        Png.WriteFile(Path.Combine(dir, "leapling-menu.png"), ArtPreview.MenuScene());
        // One file for each sprite is written only when this environment variable is set.
        if (Environment.GetEnvironmentVariable("LEAPLING_ART_EACH") is not null)
            foreach (var name in Sprites.Names)
                Png.WriteFile(Path.Combine(dir, "leapling-sprites", name.Replace(' ', '-') + ".png"), Sprites.Get(name).Texture);
    }

    [Fact]
    public void Nine_sliced_sprites_keep_their_corners_inside_the_borders()
    {
        // Stretching repeats the middle rows and columns, so the shape there must not change along the stretch:
        // a corner that reached into the middle would come out warped on a long button.
        foreach (var name in Sprites.Names)
        {
            var s = Sprites.Get(name);
            var b = s.Border;
            if (b == Vector4.Zero) continue;
            int w = s.Rect.Width, h = s.Rect.Height;
            Assert.True(b.X + b.Z <= w && b.Y + b.W <= h, name + " has borders wider than itself");
            float worst = 0;
            // Goes through the columns between the left and right borders and compares each with
            // the middle column of the same row. Only axes that have a border are checked, since
            // the other one is not sliced.
            if (b.X > 0 || b.Z > 0)
                for (float y = 0; y < h; y++)
                for (float x = b.X; x < w - b.Z; x++)
                    worst = MathF.Max(worst, MathF.Abs(Alpha(s, x, y) - Alpha(s, w / 2f, y)));
            if (b.Y > 0 || b.W > 0)
                for (float x = 0; x < w; x++)
                for (float y = b.Y; y < h - b.W; y++)
                    worst = MathF.Max(worst, MathF.Abs(Alpha(s, x, y) - Alpha(s, x, h / 2f)));
            // 0.04 of full alpha is about 10 steps of 255, enough for rounding but not for a
            // corner's curve.
            Assert.True(worst < 0.04f, $"{name}: the shape changes by {worst} inside the stretched middle");
            // No border may be wider than the larger of the two shared constants.
            Assert.True(MathF.Max(MathF.Max(b.X, b.Z), MathF.Max(b.Y, b.W)) <= MathF.Max(Sprites.ButtonBorder, Sprites.PanelBorder), name);
        }
        Assert.Equal(new Vector4(Sprites.PanelBorder), Sprites.Panel.Border);
    }

    [Fact]
    public void Scene_sets_name_what_each_scene_draws()
    {
        Assert.All(Sprites.SplashSet.Concat(Sprites.MenuSet).Concat(Sprites.GameSet), n => Assert.True(Sprites.Has(n), n));
        Assert.Contains("Logo", Sprites.SplashSet);
        foreach (var n in Records.CharacterNames)
        {
            // The menu needs both looks of a character, since the shop shows locked ones; for the
            // play scene only the open look is required.
            Assert.Contains(n, Sprites.MenuSet);
            Assert.Contains(n + " Locked", Sprites.MenuSet);
            Assert.Contains(n, Sprites.GameSet);
        }
        Assert.Contains("Badge 6", Sprites.MenuSet);
        Assert.Contains("Icon Play", Sprites.MenuSet);
        Assert.DoesNotContain("Platform Still", Sprites.MenuSet);
        foreach (var n in new[] { "Platform Still", "Platform Circling", "Platform Shuttling", "Coin", "Eye", "Flash" }
                     .Concat(Sprites.BackgroundNames).Concat(Sprites.SceneryNames).Concat(Sprites.WallPropNames)
                     .Concat(Sprites.GroundPropNames).Concat(Sprites.LayerNames))
            Assert.Contains(n, Sprites.GameSet);
    }

    sealed class Recorder(List<float> into) : IProgress<float>
    {
        /// <summary>
        /// Runs on the reporting thread at once, unlike Progress&lt;T&gt;, which posts its reports
        /// and could deliver them late or out of order. The lock keeps the list whole should
        /// several threads report.
        /// </summary>
        public void Report(float value) { lock (into) into.Add(value); }
    }

    [Fact]
    public void Bodies_have_the_sizes_scenes_are_told()
    {
        // A character is one world unit across its pivot; the outside is clear (a faint shadow at most).
        foreach (var name in new[] { "Ball", "Cube" })
        {
            var s = Sprites.Character(name);
            var c = PivotPixel(s);
            // Half the body's width in texture pixels. The probes at 0.9 of it must be opaque and
            // the one at 1.1 nearly clear, so the drawn edge lies between them.
            float half = Sprites.CharacterBodySize * s.PixelsPerUnit / 2;
            Assert.Equal(1f, Alpha(s, c.X, c.Y));
            Assert.Equal(1f, Alpha(s, c.X - half * 0.9f, c.Y));
            Assert.Equal(1f, Alpha(s, c.X + half * 0.9f, c.Y));
            Assert.True(Alpha(s, c.X + half * 1.1f, c.Y) < 0.3f, name);
        }
        foreach (var look in Sprites.PlatformLooks)
        {
            var s = Sprites.Platform(look);
            var c = PivotPixel(s);
            var half = Sprites.PlatformBodySize * s.PixelsPerUnit / 2;
            Assert.Equal(1f, Alpha(s, c.X - half.X * 0.95f, c.Y));
            Assert.Equal(1f, Alpha(s, c.X + half.X * 0.95f, c.Y));
            Assert.Equal(1f, Alpha(s, c.X, c.Y + half.Y * 0.9f));
            // The limit of 0.3 leaves room for the soft shadow outside the body.
            Assert.True(Alpha(s, c.X, c.Y + half.Y * 1.15f) < 0.3f, look);
            Assert.True(Alpha(s, c.X + half.X * 1.06f, c.Y) < 0.3f, look);
            // The soft shadow sits under the body.
            Assert.InRange(Alpha(s, c.X, c.Y - half.Y - 6), 0.05f, 0.5f);
        }
    }

    /// <summary>
    /// Gives the mean colour and the outline of the pixels with alpha above 200, so soft edges and
    /// shadows stay out of both. A sprite with no such pixel would divide by zero and give NaN.
    /// </summary>
    static (Vector3 Colour, bool[] Mask) Look(Sprite s)
    {
        var sum = Vector3.Zero; float weight = 0;
        var mask = new bool[s.Rect.Width * s.Rect.Height];
        for (int y = 0; y < s.Rect.Height; y++)
        for (int x = 0; x < s.Rect.Width; x++)
        {
            var p = s.Texture.GetPixel(s.Rect.X + x, s.Rect.Y + y);
            mask[y * s.Rect.Width + x] = p.A > 200;
            if (p.A > 200) { sum += new Vector3(p.R, p.G, p.B) / 255f; weight++; }
        }
        return (sum / weight, mask);
    }

    /// <summary>
    /// Pixels set in both masks divided by pixels set in either: 80 shared out of 100 gives 0.8,
    /// and identical masks give 1. Both masks must come from sprites of the same size, as they are
    /// compared index by index.
    /// </summary>
    static float Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++) { if (a[i] && b[i]) both++; if (a[i] || b[i]) either++; }
        return (float)both / either;
    }

    [Fact]
    public void Characters_differ_in_shape_and_colour_and_their_locked_look_is_a_dark_silhouette()
    {
        var looks = Records.CharacterNames.Select(n => Look(Sprites.Character(n))).ToArray();
        // j starts after i, so each pair is compared once and no character is compared with
        // itself.
        for (int i = 0; i < looks.Length; i++)
        for (int j = i + 1; j < looks.Length; j++)
        {
            string pair = $"{Records.CharacterNames[i]} and {Records.CharacterNames[j]}";
            Assert.True(Vector3.Distance(looks[i].Colour, looks[j].Colour) > 0.2f, pair + " look alike in colour");
            Assert.True(Overlap(looks[i].Mask, looks[j].Mask) < 0.9f, pair + " look alike in shape");
        }
        foreach (var n in Records.CharacterNames)
        {
            var open = Look(Sprites.Character(n));
            var locked = Look(Sprites.CharacterLocked(n));
            Assert.True(Overlap(open.Mask, locked.Mask) > 0.95f, n + " locked has another outline");
            // The length of the colour vector stands for brightness here: the locked look may have
            // at most 60% of the open one's.
            Assert.True(locked.Colour.Length() < open.Colour.Length() * 0.6f, n + " locked is not dark");
        }
    }

    [Fact]
    public void The_eye_looks_along_plus_x_so_turning_it_aims_the_gaze()
    {
        var eye = Sprites.Eye;
        var c = PivotPixel(eye);
        // Sums the x of the dark, opaque pixels, so that darkX / dark is the middle of the pupil.
        // Dark means the three channels add up to less than 200 out of 765.
        float darkX = 0; int dark = 0;
        for (int y = 0; y < eye.Rect.Height; y++)
        for (int x = 0; x < eye.Rect.Width; x++)
        {
            var p = eye.Texture.GetPixel(x, y);
            if (p.A > 200 && p.R + p.G + p.B < 200) { darkX += x; dark++; }
        }
        Assert.True(dark > 0);
        // The pupil's middle must lie more than 4 pixels right of the pivot. An unturned eye then
        // looks along +x, and the angle of an aim can be used directly as its rotation.
        Assert.True(darkX / dark > c.X + 4, "the pupil is not on the right of the eye");
        foreach (var n in Records.CharacterNames)
        {
            // The eye's place lies on the body.
            var body = Sprites.Character(n);
            // The offset is in world units from the body's pivot; PixelsPerUnit brings it to the
            // pixels Alpha reads.
            var at = PivotPixel(body) + Sprites.EyeOffset(n) * body.PixelsPerUnit;
            Assert.Equal(1f, Alpha(body, at.X, at.Y));
        }
    }

    [Fact]
    public void Tiles_and_layers_meet_their_copies_without_a_seam()
    {
        foreach (var name in Sprites.BackgroundNames.Concat(Sprites.LayerNames))
        {
            var s = Sprites.Get(name);
            var t = s.Texture;
            if (Sprites.LayerNames.Contains(name)) Assert.True(t.Repeat, name + " does not repeat");
            // The last column must run into the first no more steeply than the columns either side of the seam do.
            float seam = ColumnStep(t, t.Width - 1, 0);
            float around = MathF.Max(ColumnStep(t, t.Width - 2, t.Width - 1), ColumnStep(t, 0, 1));
            // The limit follows the picture: if its steps beside the seam reach 10, the seam may
            // reach 10 * 1.5 + 8 = 23. The 8 keeps flat pictures from failing on rounding.
            Assert.True(seam <= around * 1.5f + 8, $"{name}: seam {seam} against {around} beside it");
        }
        // A pivot in the middle of the left edge lets copies be laid end to end by adding whole
        // widths.
        Assert.Equal(new Vector2(0, 0.5f), Sprites.Background(0).Pivot);
    }

    /// <summary>Largest colour change, premultiplied by alpha, between two columns.</summary>
    static float ColumnStep(Texture t, int a, int b)
    {
        // The largest step is kept, not the mean, so one bad row is enough to show a seam.
        // Dividing by 255 brings the products of two bytes back to a channel's range, for at most
        // 765 over the three channels.
        float max = 0;
        for (int y = 0; y < t.Height; y++)
        {
            var p = t.GetPixel(a, y); var q = t.GetPixel(b, y);
            float d = MathF.Abs(p.R * p.A - q.R * q.A) + MathF.Abs(p.G * p.A - q.G * q.A) + MathF.Abs(p.B * p.A - q.B * q.A);
            max = MathF.Max(max, d / 255f);
        }
        return max;
    }

    /// <summary>
    /// No picture of the play field's scenery (sky pictures, layers, scenery pieces, props, the swap's banks) has a
    /// pixel of any character's own colour, from the shade at the bottom of its body to the light at its top: a
    /// character of its colour never stands in front of something that looks like itself, whichever is chosen.
    /// </summary>
    [Fact]
    public void No_scenery_wears_the_colour_of_any_character()
    {
        string[] scenery = [.. Sprites.BackgroundNames, .. Sprites.LayerNames, .. Sprites.SceneryNames, .. Sprites.WallPropNames,
            .. Sprites.GroundPropNames, "Swap Bank Top", "Swap Bank Bottom"];
        var clashes = new List<string>();
        foreach (var character in Records.CharacterNames)
        {
            var colour = CharacterArt.ColourOf(character);
            var bottom = Palette.Darken(colour, 0.18f);
            var top = Palette.Lighten(colour, 0.28f);
            // Nine evenly spaced tones from the dark bottom to the light top, k / 8 running from 0
            // to 1, converted once here because every scenery pixel is compared with all of them.
            var tones = Enumerable.Range(0, 9).Select(k => Lab(Color.Lerp(bottom, top, k / 8f))).ToArray();
            foreach (var name in scenery)
            {
                var s = Sprites.Get(name);
                int near = 0;
                float closest = float.MaxValue;
                for (int y = 0; y < s.Rect.Height; y++)
                    for (int x = 0; x < s.Rect.Width; x++)
                    {
                        var c = Texel(s, x, y);
                        // Pixels less than half opaque are left out, as the colour they store is
                        // mostly not what is seen.
                        if (c.A < 0.5f) continue;
                        var lab = Lab(c);
                        float d = float.MaxValue;
                        // The distance to the nearest tone decides, so matching any part of the
                        // body's shading counts as a clash.
                        foreach (var t in tones) d = MathF.Min(d, Vector3.Distance(lab, t));
                        closest = MathF.Min(closest, d);
                        if (d < SameColour) near++;
                    }
                if (near > 0) clashes.Add($"{character} and {name}: {near} pixels (closest {closest:0.0})");
            }
        }
        // Clashes are gathered over all characters and pictures before failing, so one run lists
        // every one.
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>Colour difference (CIE 1976) below which two colours read as the same one.</summary>
    const float SameColour = 20f;

    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    static Vector3 Lab(Color c)
    {
        // Undoes the sRGB curve, since the matrix below holds only for linear light. Inputs are
        // expected in 0 to 1.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        // The cube root with a straight line near zero, where the root would be too steep. The two
        // meet at 0.008856, where both give about 0.207.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // Divided by the D65 white point, as z is, so white gives x, y and z of about 1, which
        // becomes L = 100 with a and b near 0.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
