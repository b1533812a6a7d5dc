using Leapling.Engine;
using static Leapling.Sound.Synth;

namespace Leapling.Sound;

/// <summary>
/// Every sound of the game, synthesised the first time it is asked for and kept from then on; safe from any thread.
/// Clip names are "jump", "score", "coin", "gameover", "click", "denied" and "music".
/// </summary>
public static class Sounds
{
    static readonly Dictionary<string, Lazy<AudioClip>> table = new(StringComparer.Ordinal);
    static readonly List<string> order = new();

    static Sounds()
    {
        Add("jump", MakeJump);
        Add("score", MakeScore);
        Add("coin", MakeCoin);
        Add("gameover", MakeGameOver);
        Add("click", MakeClick);
        Add("denied", MakeDenied);
        Add("music", MusicLoop.Make);
    }

    static void Add(string name, Func<float[]> make)
    {
        // The sound card may drop the samples once it has its own copy; this makes them again if asked.
        table.Add(name, new Lazy<AudioClip>(() => new AudioClip(name, make(), Rate) { Remake = make }, LazyThreadSafetyMode.ExecutionAndPublication));
        order.Add(name);
    }

    public static IReadOnlyList<string> Names => order;

    public static AudioClip Get(string name) =>
        table.TryGetValue(name, out var lazy) ? lazy.Value : throw new KeyNotFoundException($"no sound named \"{name}\"");

    public static AudioClip Jump => Get("jump");
    public static AudioClip Score => Get("score");
    public static AudioClip Coin => Get("coin");
    public static AudioClip GameOver => Get("gameover");
    public static AudioClip Click => Get("click");
    /// <summary>A press the game turns down (buying without enough coins).</summary>
    public static AudioClip Denied => Get("denied");

    /// <summary>The menu and play music; loops without a seam (play it with the source's loop flag set).</summary>
    public static AudioClip Music => Get("music");

    /// <summary>Makes every sound not made yet, in parallel; progress goes from 0 to 1.</summary>
    public static void PrepareAll(IProgress<float>? progress = null) =>
        AssetPreparation.Run(order.Count, i => Get(order[i]), progress);

    // A springy upward swoop.
    static float[] MakeJump()
    {
        var b = new float[(int)(0.22f * Rate)];
        Tone(b, 0, 0.22, 280, 720, 0.6f, Wave.Triangle, 0.004f, 0.09f);
        Tone(b, 0, 0.16, 560, 1440, 0.18f, Wave.Sine, 0.004f, 0.06f);
        return Edges(Normalise(b, 0.7f));
    }

    // A bright two-note chime for a scoring landing.
    static float[] MakeScore()
    {
        var b = new float[(int)(0.45f * Rate)];
        Tone(b, 0, 0.2, Midi(79), Midi(79), 0.5f, Wave.Bell, 0.003f, 0.08f);
        Tone(b, 0.08, 0.37, Midi(86), Midi(86), 0.55f, Wave.Bell, 0.003f, 0.13f);
        return Edges(Normalise(b, 0.65f));
    }

    // Three quick rising notes with a sparkle on top.
    static float[] MakeCoin()
    {
        var b = new float[(int)(0.38f * Rate)];
        Tone(b, 0, 0.1, Midi(84), Midi(84), 0.4f, Wave.Soft, 0.002f, 0.05f);
        Tone(b, 0.05, 0.12, Midi(88), Midi(88), 0.4f, Wave.Soft, 0.002f, 0.06f);
        Tone(b, 0.1, 0.28, Midi(91), Midi(91), 0.45f, Wave.Bell, 0.002f, 0.09f);
        Tone(b, 0.12, 0.22, Midi(103), Midi(103), 0.08f, Wave.Sine, 0.002f, 0.05f);
        return Edges(Normalise(b, 0.6f));
    }

    // A falling phrase that ends on a sagging low note: sad, never harsh.
    static float[] MakeGameOver()
    {
        var b = new float[(int)(1.3f * Rate)];
        Tone(b, 0.00, 0.26, Midi(67), Midi(67), 0.5f, Wave.Triangle, 0.006f, 0.2f);
        Tone(b, 0.22, 0.26, Midi(64), Midi(64), 0.5f, Wave.Triangle, 0.006f, 0.2f);
        Tone(b, 0.44, 0.26, Midi(60), Midi(60), 0.5f, Wave.Triangle, 0.006f, 0.2f);
        Tone(b, 0.66, 0.62, Midi(55), Midi(52), 0.55f, Wave.Triangle, 0.01f, 0.35f, vibrato: 0.012f);
        Tone(b, 0.66, 0.62, Midi(43), Midi(40), 0.35f, Wave.Sine, 0.01f, 0.35f);
        return Edges(Normalise(b, 0.65f));
    }

    // A short soft tick for buttons.
    static float[] MakeClick()
    {
        var b = new float[(int)(0.06f * Rate)];
        Tone(b, 0, 0.06, 1500, 900, 0.5f, Wave.Sine, 0.001f, 0.012f);
        Noise(b, 0, 0.02, 0.2f, 0.004f, 9, smooth: 0.3f);
        return Edges(Normalise(b, 0.5f), 0.002f);
    }

    // Two low, dull bumps falling a step: "not yet", soft enough to hear again and again.
    static float[] MakeDenied()
    {
        var b = new float[(int)(0.3f * Rate)];
        Tone(b, 0.00, 0.11, Midi(50), Midi(49), 0.55f, Wave.Soft, 0.004f, 0.05f);
        Tone(b, 0.13, 0.15, Midi(46), Midi(45), 0.55f, Wave.Soft, 0.004f, 0.08f);
        Tone(b, 0.00, 0.28, Midi(38), Midi(37), 0.25f, Wave.Sine, 0.004f, 0.1f);
        return Edges(Normalise(b, 0.55f));
    }
}
