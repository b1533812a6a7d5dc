namespace Leapling.Engine;

/// <summary>The engine's side of sound: keeps each source's state and hands the work to the device.</summary>
public sealed class AudioSystem
{
    readonly Clock clock;
    double audioTime;

    public AudioSystem(IAudioDevice device, Clock clock)
    {
        Device = device;
        this.clock = clock;
        if (device is RecordingAudioDevice r) r.Attach(clock);
    }

    public IAudioDevice Device { get; private set; }

    /// <summary>Replaces the device, for example with a silent one when no sound card is there.</summary>
    public void UseDevice(IAudioDevice device) => Device = device;

    internal void Advance(float dt)
    {
        audioTime += dt;
        Device.Update();
    }

    internal void Play(AudioSource s)
    {
        s.playing = true;
        s.startedAt = audioTime;
        Device.Play(s, s.Clip, s.Volume, s.Loop);
    }

    internal void Stop(AudioSource s)
    {
        if (!s.playing) return;
        s.playing = false;
        Device.Stop(s);
    }

    internal bool IsPlaying(AudioSource s)
    {
        if (!s.playing) return false;
        var dev = Device.IsPlaying(s);
        if (dev is bool b) return s.playing = b;
        if (s.Loop) return true;
        // No device to ask: the clip plays for its own length.
        if (s.Clip is null || audioTime - s.startedAt >= s.Clip.Length) s.playing = false;
        return s.playing;
    }
}
