namespace Skidline.Engine.Audio;

/// <summary>
/// The mixer's side of one playing source. The main thread writes the targets under the mixer's lock once a
/// frame; the mixer moves the play position and ramps the gains toward the targets.
/// </summary>
internal sealed class MixerVoice
{
    public float[]? Samples;
    public int Channels = 1;
    public int Frames;
    public IAudioGenerator? Generator;
    public bool Loop;

    /// <summary>Play position in clip frames, fractional.</summary>
    public double Position;

    /// <summary>Clip frames per output frame: clip rate / output rate × pitch × Doppler.</summary>
    public double Step = 1;

    /// <summary>Pitch handed to a generator (pitch × Doppler).</summary>
    public float GeneratorPitch = 1f;

    public float GainLeft;
    public float GainRight;
    public float TargetLeft;
    public float TargetRight;

    /// <summary>Gains jump to their targets on the next block instead of ramping (a fresh start).</summary>
    public bool SnapGains = true;

    /// <summary>Chosen to be heard; a virtual voice only moves its position.</summary>
    public bool Audible = true;

    /// <summary>Passes of a looping clip run to their end since the last start.</summary>
    public int Passes;

    /// <summary>A one-shot ran off its end; the owner stops on the next read-back.</summary>
    public bool Ended;
}
