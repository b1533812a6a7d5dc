namespace Leapling.Engine;

/// <summary>What actually makes sound: the desktop's device, or a recorder for tests and headless runs.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip? clip, float volume, bool loop);
    void Stop(AudioSource source);
    /// <summary>Changes the volume of what the source plays now.</summary>
    void SetVolume(AudioSource source, float volume);
    /// <summary>True while the device still plays the source; devices that cannot tell return null.</summary>
    bool? IsPlaying(AudioSource source);
    /// <summary>Called once a frame on the game thread.</summary>
    void Update();
}
