/*
 * Paints sprites in software into a buffer of floats and turns the result into a Texture. World
 * converts world units to screen pixels and hands over to Draw, which rotates, scales and tints;
 * Sliced stretches a bordered sprite, and both read texels through Sample. Each call blends over
 * what is already there, so scenes must be drawn from back to front. Screen coordinates run upward
 * from the bottom-left, while the buffer and the textures store their top row first, so every read
 * and write flips y. PlayScene and MenuScene build fixed example pictures and finish with
 * ToTexture.
 */
using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>
/// Composes catalogue sprites into a screen-sized picture, as a camera would show them, so the art can be judged
/// together rather than one piece at a time.
/// </summary>
sealed class ArtPreview
{
    /// <summary>
    /// Three floats per pixel, red, green and blue, top row first, starting as black. There is no
    /// alpha: the picture is opaque and ToTexture writes 255.
    /// </summary>
    readonly float[] rgb;
    public int Width { get; }
    public int Height { get; }
    /// <summary>Screen pixels per world unit (a camera of half-height 5 on a 720-pixel screen).</summary>
    public float Scale { get; set; } = 72f;
    /// <summary>
    /// The world point shown at the middle of the picture.
    /// </summary>
    public Vector2 Camera { get; set; }

    public ArtPreview(int width = 1280, int height = 720)
    {
        Width = width; Height = height;
        rgb = new float[width * height * 3];
    }

    /// <summary>Draws a world sprite with its pivot at a world point.</summary>
    public void World(Sprite s, Vector2 at, float scale = 1, float angle = 0, Color? tint = null)
    {
        // With the camera at (4, 0) and a scale of 72 in a 1280 by 720 picture, world (4, 0) lands
        // on (640, 360) and (5, 0) on (712, 360).
        var screen = (at - Camera) * Scale + new Vector2(Width / 2f, Height / 2f);
        Draw(s, screen, Scale / s.PixelsPerUnit * scale, angle, tint ?? Color.White);
    }

    /// <summary>Draws a sprite at a screen point (y up) with screen pixels per texture pixel.</summary>
    public void Draw(Sprite s, Vector2 screen, float pxPerTexel, float angle = 0, Color? tint = null, Vector2? size = null)
    {
        var t = tint ?? Color.White;
        var r = s.Rect;
        // A given size replaces pxPerTexel altogether, and may stretch the two axes differently.
        var sz = size ?? new Vector2(r.Width * pxPerTexel, r.Height * pxPerTexel);
        var origin = screen - s.Pivot * sz;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        // With the pivot inside the sprite no corner is farther from it than the diagonal, so this
        // box holds the sprite at any angle. It is then cut to the picture, which keeps the writes
        // in range.
        float reach = sz.Length();
        int x0 = Math.Max(0, (int)(screen.X - reach)), x1 = Math.Min(Width, (int)(screen.X + reach) + 1);
        int y0 = Math.Max(0, (int)(screen.Y - reach)), y1 = Math.Min(Height, (int)(screen.Y + reach) + 1);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            // Undo the rotation about the pivot, then find the texel.
            var d = new Vector2(x + 0.5f, y + 0.5f) - screen;
            // Turns the offset back by the angle, then adds the distance from corner to pivot, so
            // local is measured from the sprite's unrotated bottom-left corner.
            var local = new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs) + screen - origin;
            float u = local.X / sz.X, v = local.Y / sz.Y;
            if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
            // v runs upward but texture rows run downward, hence 1 - v.
            var c = Sample(s, u * r.Width, (1 - v) * r.Height);
            float a = c.A * t.A;
            if (a <= 0) continue;
            int i = ((Height - 1 - y) * Width + x) * 3;
            rgb[i] = rgb[i] * (1 - a) + c.R * t.R * a;
            rgb[i + 1] = rgb[i + 1] * (1 - a) + c.G * t.G * a;
            rgb[i + 2] = rgb[i + 2] * (1 - a) + c.B * t.B * a;
        }
    }

    /// <summary>A nine-sliced UI sprite stretched over a screen rectangle (y up, bottom-left corner given).</summary>
    public void Sliced(Sprite s, float x, float y, float w, float h)
    {
        var b = s.Border; // left, bottom, right, top
        var r = s.Rect;
        for (int py = (int)y; py < (int)(y + h); py++)
        for (int px = (int)x; px < (int)(x + w); px++)
        {
            // A negative number cast to uint becomes huge, so one comparison rejects both sides of
            // the picture.
            if ((uint)px >= Width || (uint)py >= Height) continue;
            float lx = px + 0.5f - x, ly = py + 0.5f - y;
            // The ends keep their texel size and only the middle stretches. For w = 240, borders
            // of 20 and a sprite 64 wide, lx = 10.5 reads 10.5, lx = 230.5 reads 64 - 9.5 = 54.5,
            // and lx = 120 reads 20 + 100 / 200 * 24 = 32.
            float tu = lx < b.X ? lx : lx > w - b.Z ? r.Width - (w - lx) : b.X + (lx - b.X) / (w - b.X - b.Z) * (r.Width - b.X - b.Z);
            float tv = ly < b.Y ? ly : ly > h - b.W ? r.Height - (h - ly) : b.Y + (ly - b.Y) / (h - b.Y - b.W) * (r.Height - b.Y - b.W);
            var c = Sample(s, tu, r.Height - tv);
            int i = ((Height - 1 - py) * Width + px) * 3;
            rgb[i] = rgb[i] * (1 - c.A) + c.R * c.A;
            rgb[i + 1] = rgb[i + 1] * (1 - c.A) + c.G * c.A;
            rgb[i + 2] = rgb[i + 2] * (1 - c.A) + c.B * c.A;
        }
    }

    /// <summary>Bilinear, with premultiplied alpha so soft edges keep their colour.</summary>
    static Color Sample(Sprite s, float tx, float ty)
    {
        var t = s.Texture;
        var r = s.Rect;
        // Texel centres lie at halves, so after this shift the whole part names the left and upper
        // neighbour and the fraction is the weight of the next one.
        tx -= 0.5f; ty -= 0.5f;
        int ix = (int)MathF.Floor(tx), iy = (int)MathF.Floor(ty);
        float fx = tx - ix, fy = ty - iy;
        float R = 0, G = 0, B = 0, A = 0;
        for (int k = 0; k < 4; k++)
        {
            // The two bits of k pick the four neighbours: bit 0 steps right, bit 1 steps down.
            int sx = ix + (k & 1), sy = iy + (k >> 1);
            // Only x wraps. The second modulo handles negatives: -1 in a width of 64 becomes 63.
            // The clamp that follows keeps y, and x when not repeating, inside the sprite's own
            // rectangle.
            if (t.Repeat) sx = ((sx % r.Width) + r.Width) % r.Width;
            sx = Math.Clamp(sx, 0, r.Width - 1); sy = Math.Clamp(sy, 0, r.Height - 1);
            float w = ((k & 1) == 1 ? fx : 1 - fx) * ((k >> 1) == 1 ? fy : 1 - fy);
            var c = t.GetPixel(r.X + sx, r.Y + sy);
            float a = c.A / 255f * w;
            R += c.R / 255f * a; G += c.G / 255f * a; B += c.B / 255f * a; A += a;
        }
        // Dividing by the summed alpha undoes the premultiplying, because the callers multiply by
        // alpha again when blending. The test avoids dividing by zero where all four texels are
        // clear.
        return A <= 0 ? Color.Clear : new Color(R / A, G / A, B / A, A);
    }

    public Texture ToTexture()
    {
        var tex = new Texture("preview", Width, Height);
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            // Blended values can fall outside 0 to 1, and without the clamp the byte cast would
            // not hold them.
            tex.Pixels[j] = (byte)Math.Clamp(rgb[i] * 255, 0, 255);
            tex.Pixels[j + 1] = (byte)Math.Clamp(rgb[i + 1] * 255, 0, 255);
            tex.Pixels[j + 2] = (byte)Math.Clamp(rgb[i + 2] * 255, 0, 255);
            tex.Pixels[j + 3] = 255;
        }
        return tex;
    }

    /// <summary>A moment of play: background, scenery, platforms of each kind with coins, the player aiming.</summary>
    public static Texture PlayScene(int background)
    {
        var p = new ArtPreview { Camera = new Vector2(4, 0) };
        var bg = Sprites.Background(background);
        // Ten world units is the full height of the view, 720 / 72, so the background fills it
        // from top to bottom.
        float bgScale = 10f / bg.WorldSize.Y;
        for (int k = -1; k <= 1; k++) p.World(bg, new Vector2(k * bg.WorldSize.X * bgScale - 6, 0), bgScale);
        for (int k = -1; k <= 2; k++) p.World(Sprites.Get("Layer Hills Near"), new Vector2(k * 10f, -3.2f));
        float groundY = -4.6f;
        string[] row = ["Tree", "Bush", "Pine", "Rock", "Tree", "Hill", "Pine"];
        for (int i = 0; i < row.Length; i++) p.World(Sprites.Get(row[i]), new Vector2(-5 + i * 2.6f, groundY), 0.8f);
        p.World(Sprites.Get("Prop Lantern"), new Vector2(-3.5f, 5f));
        p.World(Sprites.Get("Prop Vine"), new Vector2(7.5f, 5f));
        for (int k = -1; k <= 2; k++) p.World(Sprites.Get("Layer Ground"), new Vector2(k * 10f, -4.9f), 1);
        string[] props = ["Prop Flowers", "Prop Grass", "Prop Fence", "Prop Sign", "Prop Mushroom"];
        for (int i = 0; i < props.Length; i++) p.World(Sprites.Get(props[i]), new Vector2(-4 + i * 3.3f, -4.35f), 0.8f);

        var still = new Vector2(-1.5f, -1.8f);
        var circling = new Vector2(4.2f, 0.4f);
        var shuttle = new Vector2(10f, -0.8f);
        p.World(Sprites.Get("Pivot"), circling + new Vector2(0, -1.2f));
        p.World(Sprites.Get("Platform Still"), still);
        p.World(Sprites.Get("Platform Circling"), circling);
        var track = Sprites.Get("Track");
        // Sliced takes screen pixels, so this repeats the conversion World does. The track is 4
        // units long, 288 pixels, plus 10 pixels at each end.
        var tl = (shuttle + new Vector2(-2f, -0.1f) - p.Camera) * p.Scale + new Vector2(p.Width / 2f, p.Height / 2f);
        p.Sliced(track, tl.X - 10, tl.Y - 12, 4f * p.Scale + 20, 24);
        p.World(Sprites.Get("Platform Shuttling"), shuttle);
        p.World(Sprites.Coin, circling + new Vector2(0, 0.75f));
        p.World(Sprites.Coin, shuttle + new Vector2(0, 0.75f));

        // 0.5 is half of a character one unit tall, so its pivot sits that far above the
        // platform's top at 0.25.
        var player = still + new Vector2(0, 0.25f + 0.5f);
        p.World(Sprites.Character("Ball"), player);
        var aim = Vector2.Normalize(new Vector2(1, 1.2f));
        p.World(Sprites.Eye, player + Sprites.EyeOffset("Ball"), 1, MathF.Atan2(aim.Y, aim.X));
        for (int k = 1; k < 9; k++)
        {
            float t = k * 0.09f;
            // The arc of a jump with velocity (7.5, 9) under a gravity of 18. The slope 9 / 7.5 =
            // 1.2 matches the eye's aim above. At k = 5, t is 0.45 and the dot lies 3.375 across
            // and about 2.23 up.
            var q = player + new Vector2(7.5f, 9f) * t + new Vector2(0, -0.5f * 18 * t * t);
            p.World(Sprites.Dot, q, 0.25f, 0, Color.White.WithAlpha(1 - k * 0.08f));
        }
        p.Draw(Sprites.Icon("Pause"), new Vector2(p.Width - 60, p.Height - 60), 0.8f);
        p.Draw(Sprites.CoinIcon, new Vector2(50, p.Height - 50), 0.8f);
        return p.ToTexture();
    }

    /// <summary>The menu: logo on a panel, play and sound buttons, the shop row of characters.</summary>
    public static Texture MenuScene()
    {
        var p = new ArtPreview();
        var bg = Sprites.Background(0);
        float bgScale = 10f / bg.WorldSize.Y;
        p.World(bg, new Vector2(-10, 0), bgScale);
        p.Sliced(Sprites.Panel, 240, 60, 800, 600);
        p.Draw(Sprites.Logo, new Vector2(640, 560), 0.9f);
        p.Sliced(Sprites.Button, 520, 360, 240, 90);
        p.Sliced(Sprites.ButtonPressed, 520, 260, 240, 90);
        p.Sliced(Sprites.ButtonDisabled, 800, 360, 180, 90);
        p.Sliced(Sprites.Get("Button Alt"), 800, 270, 200, 68);
        p.Sliced(Sprites.Get("Button Alt Pressed"), 800, 190, 200, 68);
        p.Draw(Sprites.Icon("Sound On"), new Vector2(400, 400), 1);
        p.Draw(Sprites.Icon("Trophy"), new Vector2(400, 290), 1);
        for (int i = 0; i < Records.CharacterNames.Count; i++)
        {
            var n = Records.CharacterNames[i];
            var at = new Vector2(340 + i * 150, 150);
            // The first two characters are drawn open and the others locked, so one picture shows
            // both looks.
            p.Draw(i < 2 ? Sprites.Character(n) : Sprites.CharacterLocked(n), at, 0.8f);
            // The eye's offset is in world units, and 128 * 0.8 turns it into screen pixels at the
            // scale of the body.
            if (i < 2) p.Draw(Sprites.Eye, at + Sprites.EyeOffset(n) * 128 * 0.8f, 0.8f);
        }
        p.Draw(Sprites.Get("Selected Mark"), new Vector2(380, 200), 0.7f);
        p.Draw(Sprites.Get("Loading Bar Back"), new Vector2(640, 40), 1);
        p.Draw(Sprites.Get("Loading Bar Fill"), new Vector2(640, 40), 1);
        for (int t = 1; t <= 6; t++) p.Draw(Sprites.Badge(t), new Vector2(1100, 90 + t * 95), 0.5f);
        return p.ToTexture();
    }
}
