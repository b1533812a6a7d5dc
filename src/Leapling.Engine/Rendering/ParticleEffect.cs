using System.Numerics;

namespace Leapling.Engine;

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
                Velocity = new Vector2(DeterministicMath.Cos(a), DeterministicMath.Sin(a)) * sp,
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
