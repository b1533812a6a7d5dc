namespace Leapling.Sound;

/// <summary>
/// The few building blocks the game's sounds are made of: tones with a pitch that may glide, envelopes, and mixing
/// into a buffer that either stops at its end or wraps around (for loops).
/// </summary>
static class Synth
{
    public const int Rate = 44100;

    public static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    public enum Wave { Sine, Triangle, Soft, Bell, Pluck }

    /// <summary>One sample of a waveform at a phase in cycles (0..1 repeating).</summary>
    public static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        float s = MathF.Sin((float)(p * 2 * Math.PI));
        return w switch
        {
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            // A rounded square: rich enough to sound bright, with no hard edges to alias.
            Wave.Soft => MathF.Tanh(s * 2.5f) * 0.8f,
            Wave.Bell => s * 0.7f + MathF.Sin((float)(p * 2 * Math.PI * 2)) * 0.2f + MathF.Sin((float)(p * 2 * Math.PI * 3)) * 0.1f,
            Wave.Pluck => s * 0.75f + MathF.Sin((float)(p * 2 * Math.PI * 2)) * 0.25f,
            _ => s,
        };
    }

    /// <summary>
    /// Adds a tone to <paramref name="buf"/> from <paramref name="start"/> seconds. The pitch glides from
    /// <paramref name="f0"/> to <paramref name="f1"/>; the level rises over <paramref name="attack"/>, then falls
    /// exponentially with <paramref name="decay"/> (seconds to about a third) and reaches zero smoothly at the end.
    /// With <paramref name="wrap"/> the samples past the end continue at the start, so loops have no seam.
    /// </summary>
    public static void Tone(float[] buf, double start, double length, float f0, float f1, float volume, Wave wave,
        float attack = 0.005f, float decay = 1e9f, bool wrap = false, float vibrato = 0)
    {
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(length * Rate);
        double phase = 0;
        int release = Math.Min(n / 2, (int)(0.012f * Rate));
        // The decay as a factor per sample, so the loop needs no exponential.
        float fall = MathF.Exp(-1f / (decay * Rate)), level = 1;
        float rise = 1f / MathF.Max(attack * Rate, 1);
        for (int i = 0; i < n; i++, level *= fall)
        {
            float t = (float)i / Rate;
            float k = n <= 1 ? 0 : (float)i / (n - 1);
            float f = f0 + (f1 - f0) * k;
            if (vibrato > 0) f *= 1 + vibrato * MathF.Sin(t * 2 * MathF.PI * 5.5f) * MathF.Min(1, t / 0.2f);
            phase += f / Rate;
            float env = MathF.Min(1, i * rise) * level;
            // A short raised-cosine tail: every tone ends at exactly zero, so nothing clicks.
            if (i >= n - release) env *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - (n - release)) / release);
            int j = s0 + i;
            if (wrap) j %= buf.Length;
            else if (j >= buf.Length) break;
            if (j < 0) continue;
            buf[j] += Osc(wave, phase) * env * volume;
        }
    }

    /// <summary>A burst of softened noise (percussion and sparkle).</summary>
    public static void Noise(float[] buf, double start, double length, float volume, float decay, int seed, bool wrap = false, float smooth = 0.5f)
    {
        var rnd = new Random(seed);
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(length * Rate);
        float lp = 0, prev = 0;
        int release = Math.Min(n / 2, (int)(0.006f * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float white = (float)(rnd.NextDouble() * 2 - 1);
            lp += (white - lp) * (1 - smooth);
            // The difference of a smoothed noise leans bright, as a hat wants.
            float v = lp - prev; prev = lp;
            float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t / decay);
            if (i >= n - release) env *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - (n - release)) / release);
            int j = s0 + i;
            if (wrap) j %= buf.Length;
            else if (j >= buf.Length) break;
            buf[j] += v * env * volume;
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>Forces a clip to start and end at silence over a few milliseconds.</summary>
    public static float[] Edges(float[] buf, float seconds = 0.004f)
    {
        int n = Math.Min(buf.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
        if (buf.Length > 0) { buf[0] = 0; buf[^1] = 0; }
        return buf;
    }
}
