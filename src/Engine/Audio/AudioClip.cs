namespace Engine.Audio;

/// <summary>A named sound held in memory as mono or stereo 32-bit float samples in -1..1.</summary>
[SharedWithCopies]
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Backend-specific data (for example a loaded device sound), made on first play.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
