using System.Numerics;

namespace Leapling.Engine;

/// <summary>Something drawn in the world by the main camera, ordered by <see cref="SortingOrder"/> (higher later).</summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>The world-space box this renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when a camera of the loaded scenes sees any part of it.</summary>
    public bool IsVisible => Enabled && Object.ActiveInHierarchy && Camera.AnySees(Bounds);
}

/// <summary>Draws a sprite, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var o = Object;
            if (Sprite is null) return new Bounds(o.Position, Vector3.Zero);
            var size = Sprite.WorldSize;
            var pivot = Sprite.Pivot;
            // The four corners through the full transform, so rotated and scaled sprites get honest boxes.
            var m = o.WorldMatrix;
            float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X;
            float y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
            var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
            var b = Vector3.Transform(new Vector3(x1, y0, 0), m);
            var c = Vector3.Transform(new Vector3(x0, y1, 0), m);
            var d = Vector3.Transform(new Vector3(x1, y1, 0), m);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return Bounds.FromMinMax(min, max);
        }
    }
}

/// <summary>A material: a main colour, a main texture and its offset and tiling, as layers scroll and tint them.</summary>
[DesignerData]
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>A flat rectangle in the world with its own material (scrolling layers, the colour overlay).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Width and height in world units, centred on the object.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The renderer's own material; a template copy gets its own.</summary>
    public Material Material { get; set; } = new();

    public override Bounds Bounds
    {
        get
        {
            var s = Object.LossyScale;
            return new Bounds(Object.Position, new Vector3(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y), 0));
        }
    }
}

/// <summary>A burst of particles, started by <see cref="Play"/>; simulated here, drawn by the host.</summary>
public sealed class ParticleEffect : Renderer
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    Particle[] particles = Array.Empty<Particle>();

    public int Count { get; set; } = 16;
    public float Speed { get; set; } = 3f;
    public float Life { get; set; } = 0.6f;
    public float Size { get; set; } = 0.12f;
    public float Gravity { get; set; } = -6f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>When true, particles are in screen pixels on the UI layer instead of world units.</summary>
    public bool OnScreen { get; set; }

    public int LiveCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, LiveCount);

    /// <summary>Starts a burst from the object's position; a burst still running is replaced.</summary>
    public void Play()
    {
        if (particles.Length < Count) particles = new Particle[Count];
        var rnd = Runtime.Current.Random;
        var origin = new Vector2(Object.Position.X, Object.Position.Y);
        for (int i = 0; i < Count; i++)
        {
            float a = rnd.Range(0f, MathF.Tau);
            float sp = Speed * rnd.Range(0.4f, 1f);
            particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp,
                Age = 0,
                Life = Life * rnd.Range(0.6f, 1f),
                Size = Size * rnd.Range(0.6f, 1.2f),
                Color = StartColor,
            };
        }
        LiveCount = Count;
        Runtime.Current.Particles.Track(this);
    }

    public bool IsPlaying => LiveCount > 0;

    /// <summary>Advances the burst; the runtime calls it once a frame for playing effects.</summary>
    internal void Advance(float dt)
    {
        int w = 0;
        for (int i = 0; i < LiveCount; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / p.Life);
            particles[w++] = p;
        }
        LiveCount = w;
    }

    public override Bounds Bounds => new(Object.Position, new Vector3(Speed * Life * 2, Speed * Life * 2, 0));
}

/// <summary>Advances playing particle bursts each frame.</summary>
public sealed class ParticleSystem
{
    readonly List<ParticleEffect> playing = new();

    internal void Track(ParticleEffect e)
    {
        if (!playing.Contains(e)) playing.Add(e);
    }

    internal void Advance(float dt)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var e = playing[i];
            if (e.IsDestroyed) { playing.RemoveAt(i); continue; }
            e.Advance(dt);
            if (!e.IsPlaying) playing.RemoveAt(i);
        }
    }
}
