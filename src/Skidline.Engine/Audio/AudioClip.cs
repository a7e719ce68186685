namespace Skidline.Engine.Audio;

/// <summary>
/// A block of samples with a name: mono or interleaved stereo floats in −1 … 1 at its own sample rate.
/// Clips are immutable once made, so the mixer thread can read them without a lock.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be above 0.");
        }

        if (data.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(data));
        }

        Name = name ?? string.Empty;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    public override string ToString() => Name;
}
