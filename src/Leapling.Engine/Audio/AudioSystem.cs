namespace Leapling.Engine;

/// <summary>The engine's side of sound: keeps each source's state and hands the work to the device.</summary>
public sealed class AudioSystem
{
    readonly Clock clock;
    double audioTime;
    readonly float[] channelVolumes = [1f, 1f];
    // Sources that have played, so a change of volume reaches what is sounding now.
    readonly List<AudioSource> played = new();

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

    /// <summary>The player's volume of a channel, 0 to 1.</summary>
    public float ChannelVolume(AudioChannel channel) => channelVolumes[(int)channel];

    /// <summary>Sets a channel's volume, at once for what plays on it now too.</summary>
    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        volume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        if (channelVolumes[(int)channel] == volume) return;
        channelVolumes[(int)channel] = volume;
        foreach (var s in played)
            if (s.playing && s.Channel == channel) Device.SetVolume(s, s.Volume * volume);
    }

    /// <summary>
    /// Frames run but never shown (the rest of a kept run skipped to its end) start no one-off sounds: a skip would
    /// otherwise sound every jump and coin it passed at once. Looping sounds (the music) still start and stop, so
    /// what plays afterwards is what would be playing.
    /// </summary>
    internal bool Quiet { get; set; }

    internal void Play(AudioSource s)
    {
        s.playing = true;
        s.startedAt = audioTime;
        if (!s.known) { s.known = true; played.Add(s); }
        if (Quiet && !s.Loop)
        {
            // Nothing of what the source played before goes on under it either.
            Device.Stop(s);
            return;
        }
        Device.Play(s, s.Clip, s.Volume * channelVolumes[(int)s.Channel], s.Loop);
    }

    internal void Forget(AudioSource s)
    {
        if (!s.known) return;
        s.known = false;
        played.Remove(s);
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
