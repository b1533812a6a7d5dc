namespace Leapling.Engine;

/// <summary>A sound: mono float samples at a sample rate. Made by code, shared by every source that plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;

    /// <summary>Whatever the sound device keeps for this clip.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}
