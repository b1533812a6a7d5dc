/*
 * Holds the effects registered by ParticleEffect.Play and steps them until they run out or are
 * destroyed.
 */
namespace Leapling.Engine;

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
        // Goes backwards, so RemoveAt shifts only entries already visited and none is skipped.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var e = playing[i];
            if (e.IsDestroyed) { playing.RemoveAt(i); continue; }
            e.Advance(dt);
            if (!e.IsPlaying) playing.RemoveAt(i);
        }
    }
}
