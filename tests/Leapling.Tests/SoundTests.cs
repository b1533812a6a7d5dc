using System.Diagnostics;
using Leapling.Engine;
using Leapling.Sound;
using Xunit.Abstractions;

namespace Leapling.Tests;

public class SoundTests(ITestOutputHelper output)
{
    [Fact]
    public void Effects_are_short_start_and_end_silent_and_never_clip()
    {
        var watch = Stopwatch.StartNew();
        Sounds.PrepareAll();
        output.WriteLine($"all sounds made in {watch.ElapsedMilliseconds} ms");
        foreach (var (clip, maxSeconds) in new[] { (Sounds.Jump, 0.5f), (Sounds.Score, 0.8f), (Sounds.Coin, 0.8f), (Sounds.GameOver, 2f), (Sounds.Click, 0.2f) })
        {
            Assert.InRange(clip.Length, 0.03f, maxSeconds);
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
            // The first and last half milliseconds stay near silence: a fade, not a cut.
            int edge = clip.SampleRate / 2000;
            float loudestEdge = clip.Samples[..edge].Concat(clip.Samples[^edge..]).Max(MathF.Abs);
            Assert.True(loudestEdge < 0.1f, $"{clip.Name} starts or ends at {loudestEdge}");
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 1f);
            WriteWav(clip);
        }
    }

    [Fact]
    public void Music_loops_without_a_jump_at_the_seam()
    {
        var m = Sounds.Music;
        WriteWav(m);
        Assert.InRange(m.Length, 8f, 16f);
        Assert.True(m.Samples.Max(MathF.Abs) <= 1f);
        // Across the seam the signal moves no more than it does between neighbours anywhere else.
        float seam = MathF.Abs(m.Samples[0] - m.Samples[^1]);
        float typical = 0;
        for (int i = 1; i < m.Samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(m.Samples[i] - m.Samples[i - 1]));
        output.WriteLine($"seam step {seam:0.0000}, largest step inside {typical:0.0000}");
        Assert.True(seam <= typical * 0.5f, $"seam step {seam} against {typical} inside");
        Assert.Same(m, Sounds.Get("music"));
    }

    [Fact]
    public void A_sound_let_go_of_once_the_card_has_it_is_made_again_sample_for_sample()
    {
        // The window's sound device releases each clip's samples after copying them; anyone reading them later must
        // get the same sound, the tune's bars mixed on several cores included.
        foreach (var name in Sounds.Names)
        {
            var clip = Sounds.Get(name);
            var before = clip.Samples;
            Assert.True(clip.ReleaseSamples(), name);
            var again = clip.Samples;
            Assert.NotSame(before, again);
            Assert.True(before.AsSpan().SequenceEqual(again), $"{name} came out different when made again");
            Assert.Equal(before.Length / (float)clip.SampleRate, clip.Length);
        }
        Assert.False(new AudioClip("made once", [0f, 0.5f, 0f]).ReleaseSamples());
    }

    /// <summary>Writes the clip under the temp folder as 16-bit WAV, to listen to or look at as a spectrogram.</summary>
    static void WriteWav(AudioClip clip)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            int bytes = clip.Samples.Length * 2;
            w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2);
            w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(bytes);
            foreach (var v in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767), -32767, 32767));
        }
        Png.WriteFileAtomically(Path.Combine(Path.GetTempPath(), "leapling-" + clip.Name + ".wav"), ms.ToArray());
    }
}
