namespace Leapling.Engine;

/// <summary>A sound: mono float samples at a sample rate. Made by code, shared by every source that plays it.</summary>
/// <remarks>
/// A sound that can be made again (<see cref="Remake"/>) may let go of its samples once the sound device holds its
/// own copy (<see cref="ReleaseSamples"/>); whoever reads <see cref="Samples"/> later gets them made again.
/// </remarks>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; this.samples = new Remakeable<float>(name, samples); SampleCount = samples.Length; SampleRate = sampleRate;
    }

    public string Name { get; }

    readonly Remakeable<float> samples;

    /// <summary>The samples; made again first if they were released.</summary>
    public float[] Samples => samples.Value;

    /// <summary>Makes the same samples again: the code that made them. Without it, samples are never released.</summary>
    public Func<float[]>? Remake { get => samples.Remake; set => samples.Remake = value; }

    /// <summary>Lets go of the samples if they can be made again; true when they were released.</summary>
    public bool ReleaseSamples() => samples.Release();

    public int SampleCount { get; }
    public int SampleRate { get; }
    public float Length => SampleRate == 0 ? 0 : (float)SampleCount / SampleRate;

    /// <summary>Whatever the sound device keeps for this clip.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}
