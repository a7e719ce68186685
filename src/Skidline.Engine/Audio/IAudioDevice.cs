namespace Skidline.Engine.Audio;

/// <summary>Where the mix goes: a sound card, a WAV file, or nowhere.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Begins taking samples from <paramref name="mixer"/> (a callback device starts pulling on its own thread).</summary>
    void Start(AudioMixer mixer);

    /// <summary>Once a frame on the main thread, with real seconds since the start: a device without a clock of its own takes its share here.</summary>
    void Pump(double realtimeSeconds);
}
