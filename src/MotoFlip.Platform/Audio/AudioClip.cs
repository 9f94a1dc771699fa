namespace MotoFlip.Platform.Audio;

/// <summary>A sound: mono samples from -1 to 1 at a sample rate. Clips are immutable and shared.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}': a sample rate of {sampleRate} Hz is not one a sound card plays.");
        if (samples.Length == 0) throw new ArgumentException($"Clip '{name}' has no samples.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames => _samples.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => _samples.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    public override string ToString() => $"{Name} ({Length:F2} s)";
}
