using static Leapling.Sound.Synth;

namespace Leapling.Sound;

/// <summary>
/// The game's tune: eight bars at 128 beats a minute (15 s) over C, A minor, F and G twice, with a plucked pentatonic
/// melody, a soft pad, a round bass, light percussion and, in the second half, a quiet arpeggio. Every note is mixed into a ring, so the ones that ring past
/// the end carry on from the start: the loop is one continuous signal, sample for sample.
/// </summary>
static class MusicLoop
{
    const double Bpm = 128;
    const double Beat = 60 / Bpm;
    const int Bars = 8;

    /// <summary>Length in samples: exactly the eight bars.</summary>
    public static int Length => (int)Math.Round(Bars * 4 * Beat * Rate);

    static readonly int[][] Chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    static readonly int[] Roots = [48, 45, 41, 43];

    // (start in eighths, length in eighths, note)
    static readonly (int At, int Len, int Note)[] Melody =
    [
        (0, 2, 76), (2, 2, 79), (4, 1, 81), (5, 1, 79), (6, 2, 76),
        (8, 2, 74), (10, 2, 76), (12, 4, 72),
        (16, 2, 69), (18, 2, 72), (20, 1, 74), (21, 1, 72), (22, 2, 69),
        (24, 2, 67), (26, 2, 69), (28, 4, 74),
        (32, 2, 76), (34, 2, 79), (36, 2, 84), (38, 1, 81), (39, 1, 79),
        (40, 2, 81), (42, 1, 79), (43, 3, 76), (46, 1, 74), (47, 1, 76),
        (48, 2, 72), (50, 2, 74), (52, 2, 76), (54, 2, 79),
        (56, 2, 79), (58, 2, 76), (60, 4, 74),
    ];

    public static float[] Make()
    {
        // Each bar is mixed on its own core into its own ring, then the rings are summed.
        var parts = new float[Bars][];
        Parallel.For(0, Bars, bar => parts[bar] = MakeBar(bar));
        var b = parts[0];
        for (int k = 1; k < Bars; k++)
        {
            var part = parts[k];
            for (int i = 0; i < b.Length; i++) b[i] += part[i];
        }
        return Normalise(b, 0.55f);
    }

    static float[] MakeBar(int bar)
    {
        var b = new float[Length];
        double eighth = Beat / 2;
        double t0 = bar * 4 * Beat;
        int c = bar % 4;
        // Pad: the chord, swelling in and fading across its bar (and a little into the next, wrapped).
        foreach (var n in Chords[c])
            Tone(b, t0, 4 * Beat + 0.3, Midi(n), Midi(n), 0.07f, Wave.Triangle, 0.35f, 2.5f, wrap: true, vibrato: 0.002f);
        // Bass on beats one and three, a passing fifth on the "and" of four.
        Tone(b, t0, 1.6 * Beat, Midi(Roots[c]), Midi(Roots[c]), 0.32f, Wave.Pluck, 0.01f, 0.45f, wrap: true);
        Tone(b, t0 + 2 * Beat, 1.2 * Beat, Midi(Roots[c]), Midi(Roots[c]), 0.26f, Wave.Pluck, 0.01f, 0.4f, wrap: true);
        Tone(b, t0 + 3.5 * Beat, 0.5 * Beat, Midi(Roots[c] + 7), Midi(Roots[c] + 7), 0.18f, Wave.Pluck, 0.01f, 0.2f, wrap: true);
        // Percussion: a soft thump on one and three, a light tick on every off-beat.
        for (int beat = 0; beat < 4; beat++)
        {
            double t = t0 + beat * Beat;
            if (beat % 2 == 0) Tone(b, t, 0.16, 130, 48, 0.35f, Wave.Sine, 0.002f, 0.06f, wrap: true);
            Noise(b, t + Beat / 2, 0.06, 0.05f, 0.018f, bar * 4 + beat, wrap: true, smooth: 0.2f);
        }
        // In the second half a soft arpeggio climbs through the chord, so the repeat feels like it goes somewhere.
        if (bar >= 4)
            for (int k = 0; k < 8; k++)
            {
                int n = Chords[c][k % 3] + 12 * (1 + k / 6);
                Tone(b, t0 + k * eighth, eighth * 1.6, Midi(n), Midi(n), 0.045f, Wave.Bell, 0.004f, 0.14f, wrap: true);
            }
        foreach (var (at, len, note) in Melody)
        {
            if (at / 8 != bar) continue;
            double t = at * eighth;
            Tone(b, t, len * eighth + 0.25, Midi(note), Midi(note), 0.2f, Wave.Pluck, 0.006f, 0.28f, wrap: true, vibrato: 0.003f);
            // A quiet echo three eighths later gives the tune some air.
            Tone(b, t + 3 * eighth, len * eighth + 0.25, Midi(note), Midi(note), 0.06f, Wave.Pluck, 0.006f, 0.22f, wrap: true);
        }
        return b;
    }
}
