using Skidline.Engine.Audio;
using Skidline.Engine.Logging;
using Skidline.Engine.Raylib.Audio;

namespace Skidline.App.Composition;

/// <summary>Picks where the mix goes for a run: a WAV file (<c>--audio-out FILE</c>), the sound card, or nothing.</summary>
internal static class AudioOutput
{
    /// <param name="wav">The <c>--audio-out</c> file, opened before the run (<see cref="RunOutputs"/>); it wins over the sound card and is paced by simulated time.</param>
    /// <param name="wavPath">Its name, for the log.</param>
    /// <param name="soundCard">Open the sound card (windowed runs); headless runs without a file stay silent.</param>
    public static IAudioDevice Open(WavAudioSink? wav, string? wavPath, bool soundCard, DevLog log)
    {
        if (wav is not null)
        {
            log.Info($"Audio: writing the mix to {wavPath}");
            return wav;
        }

        if (soundCard)
        {
            IAudioDevice? device = RaylibAudioDevice.TryOpen(log);
            if (device is not null)
            {
                return device;
            }
        }

        return new NullAudioDevice();
    }
}
