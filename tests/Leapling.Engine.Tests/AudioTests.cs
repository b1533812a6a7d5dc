/*
 * Checks what the headless host records when sounds start and how long a source reports itself as
 * playing. Stage boots an empty scene and returns the host with a source on an object named
 * "speaker"; the caller disposes the host. Tests set a clip, call Play and advance the host, so
 * playing time is counted in frames of a tenth of a second.
 */
namespace Leapling.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// At 1000 samples a second the array length is the clip's length in milliseconds, so 0.5
    /// seconds gives 500 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    static (HeadlessHost host, AudioSource source) Stage()
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("S", _ => { }) });
        host.Boot("S");
        host.FrameTime = 0.1f;
        var o = new SceneObject("speaker");
        var source = o.AddComponent<AudioSource>();
        host.Scene.Add(o);
        return (host, source);
    }

    [Fact]
    public void Every_start_is_recorded_with_its_clip_volume_and_loop()
    {
        var (host, source) = Stage();
        using var _ = host;
        source.Clip = Clip("jump", 0.5f);
        source.Volume = 0.7f;
        source.Play();
        source.Play();
        source.Clip = Clip("music", 2f);
        source.Volume = 0.3f;
        source.Loop = true;
        source.Play();

        Assert.Equal(new[] { ("jump", 0.7f, false), ("jump", 0.7f, false), ("music", 0.3f, true) },
            host.Sounds.Select(s => (s.Clip, s.Volume, s.Loop)).ToArray());
        Assert.All(host.Sounds, s => Assert.Equal("speaker", s.Source));
    }

    [Fact]
    public void Without_a_device_to_ask_a_sound_plays_for_its_clip_length_and_a_restart_or_new_clip_starts_over()
    {
        var (host, source) = Stage();
        using var _ = host;
        source.Clip = Clip("long", 1f);
        source.Play();
        host.Frames(6);
        Assert.True(source.IsPlaying);

        source.Play(); // from the beginning again
        // Twelve frames have now passed since the first start, 1.2 seconds against a 1 second
        // clip, so still playing proves the restart. Five more make 1.1 seconds since the second
        // start.
        host.Frames(6);
        Assert.True(source.IsPlaying);
        host.Frames(5);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Clip = Clip("short", 0.2f);
        source.Play(); // cuts the long one
        // 0.3 seconds outlasts the 0.2 second clip but not the 1 second one, which would still be
        // playing had it not been cut.
        host.Frames(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_a_hidden_source_falls_silent()
    {
        var (host, source) = Stage();
        using var _ = host;
        source.Clip = Clip("music", 0.2f);
        source.Loop = true;
        source.Play();
        host.Frames(20);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_set_to_play_when_enabled_starts_each_time_its_object_shows()
    {
        var (host, _) = Stage();
        using var __ = host;
        var template = new SceneObject("music");
        template.AddComponent(new AudioSource { Clip = Clip("theme", 1f), Loop = true, PlayWhenEnabled = true });

        var copy = Behaviour.Copy(template, default, System.Numerics.Quaternion.Identity);
        Assert.True(copy.GetComponent<AudioSource>()!.IsPlaying);
        // The template was never added to a scene, so its flag starts nothing.
        Assert.False(template.GetComponent<AudioSource>()!.IsPlaying);
        copy.SetActive(false);
        copy.SetActive(true);
        // One start comes from making the copy, the other from showing it again.
        Assert.Equal(2, host.Sounds.Count(s => s.Clip == "theme"));
    }
}
