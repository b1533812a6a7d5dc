namespace Leapling.Engine;

/// <summary>
/// Plays one clip at a time: <see cref="Play"/> restarts from the beginning and a new clip cuts the old one.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>The volume of the player's this source follows, on top of its own.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>Starts playing when the object is first enabled, as a music object wants.</summary>
    public bool PlayWhenEnabled { get; set; }

    internal double startedAt;
    internal bool playing;
    internal bool known;

    /// <summary>Whatever the sound device keeps for this source.</summary>
    public object? DeviceHandle { get; set; }

    public void Play() => Runtime.Current.Audio.Play(this);

    public void Stop() => Runtime.Current.Audio.Stop(this);

    public bool IsPlaying => Runtime.Current.Audio.IsPlaying(this);

    protected internal override void OnEnabled()
    {
        if (PlayWhenEnabled && !playing) Play();
    }

    protected internal override void OnDisabled()
    {
        // A source on a hidden object falls silent, as the player's own sounds do when it leaves play.
        if (playing) Runtime.Current.Audio.Stop(this);
    }

    protected internal override void OnDestroyed()
    {
        if (playing) Runtime.Current.Audio.Stop(this);
        Runtime.Current.Audio.Forget(this);
    }

    protected internal override void OnCopied(CopyMap map)
    {
        // A copy is a new source: it plays nothing yet and owns no device state of the original.
        DeviceHandle = null;
        playing = false;
        known = false;
    }
}
