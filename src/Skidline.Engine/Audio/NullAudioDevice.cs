namespace Skidline.Engine.Audio;

/// <summary>No sound card: voices still move on in step with time, so one-shots end and positions hold.</summary>
public sealed class NullAudioDevice(int sampleRate = 48000) : IAudioDevice
{
    private AudioMixer? _mixer;
    private SimulatedClock _clock;

    public int SampleRate { get; } = sampleRate;

    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double realtimeSeconds)
    {
        int frames = _clock.FramesDue(realtimeSeconds, SampleRate);
        if (frames > 0)
        {
            _mixer?.Advance(frames);
        }
    }

    public void Dispose() => _mixer = null;
}
