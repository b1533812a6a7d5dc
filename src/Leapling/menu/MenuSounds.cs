using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>The menu's sounds, made once per process.</summary>
internal static class MenuSounds
{
    static readonly Lazy<AudioClip> click = new(() => Blip("click", 1320f, 0.06f));

    public static AudioClip Click => click.Value;

    /// <summary>A short tone that falls in pitch and dies away: a soft button tick.</summary>
    static AudioClip Blip(string name, float hz, float seconds, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            phase += 2 * Math.PI * hz * (1 - 0.4f * t) / rate;
            s[i] = (float)Math.Sin(phase) * (1 - t) * (1 - t) * 0.5f;
        }
        return new AudioClip(name, s, rate);
    }
}
