using System.Numerics;
using Leapling.Engine;
using static Leapling.Art.Painter;

namespace Leapling.Art;

/// <summary>The small pictures of feedback: the dust a landing kicks up, and the touch of the jump's hint.</summary>
static class EffectArt
{
    /// <summary>A little cloud of dust, in the colour of the platforms' stone, half a world unit across.</summary>
    public static Sprite DustPuff()
    {
        const int S = 64;
        var p = new Painter("Dust Puff", S, S);
        Func<Vector2, float> puff = q => SmoothUnion(SmoothUnion(Circle(q, new(26, 28), 15), Circle(q, new(40, 30), 12), 6), Circle(q, new(33, 40), 11), 6);
        // Unrimmed, as the clouds are, so puffs that overlap melt into one cloud of dust.
        var dust = Palette.Lighten(Palette.PlatformStill, 0.35f);
        p.Fill(puff, dust, Vertical(Palette.Darken(Palette.PlatformStill, 0.1f), dust, 14, 52), new Area(6, 8, 58, 56));
        return new Sprite("Dust Puff", p.Texture, new RectInt(0, 0, S, S), new Vector2(0.5f, 0.5f), Sprites.PixelsPerUnit);
    }

    /// <summary>A fingertip's touch for the jump's hint: a white disc with the game's dark rim and a soft shadow.</summary>
    public static Sprite HintTouch()
    {
        const int S = 72;
        var p = new Painter("Hint Touch", S, S);
        var c = new Vector2(S / 2f, S / 2f + 2);
        p.Soft(q => Circle(q, c + new Vector2(0, -5), 24), Palette.Shadow, 6);
        p.Outlined(q => Circle(q, c, 24), Vertical(Color.Hex("#e6e4f0"), Color.White, c.Y - 24, c.Y + 24), Palette.PanelEdge);
        return new Sprite("Hint Touch", p.Texture, new RectInt(0, 0, S, S), new Vector2(0.5f, 0.5f), 1f);
    }

    /// <summary>The ring a press leaves around the touch.</summary>
    public static Sprite HintRing()
    {
        const int S = 96;
        var p = new Painter("Hint Ring", S, S);
        var c = new Vector2(S / 2f);
        p.Outlined(q => MathF.Abs(Circle(q, c, 38)) - 4, Color.White, Palette.PanelEdge.WithAlpha(0.8f), Area.Around(c.X, c.Y, 46), 2f);
        return new Sprite("Hint Ring", p.Texture, new RectInt(0, 0, S, S), new Vector2(0.5f, 0.5f), 1f);
    }
}
