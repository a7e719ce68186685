namespace Skidline.Engine.Audio;

/// <summary>
/// A source of samples made on the fly (an engine synthesizer) instead of a clip. The mixer calls it on its
/// own thread, possibly while the main thread sets the generator's inputs: read plain fields, allocate nothing.
/// </summary>
public interface IAudioGenerator
{
    /// <summary>Fills <paramref name="mono"/> with the next samples; <paramref name="pitch"/> folds in the source's pitch and Doppler shift.</summary>
    void Render(Span<float> mono, int sampleRate, float pitch);
}
