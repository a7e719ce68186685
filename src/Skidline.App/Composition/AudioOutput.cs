using Skidline.Engine.Audio;
using Skidline.Engine.Logging;
using Skidline.Engine.Raylib.Audio;

namespace Skidline.App.Composition;

/// <summary>Picks where the mix goes for a run: a WAV file (<c>--audio-out FILE</c>), the sound card, or nothing.</summary>
internal static class AudioOutput
{
    /// <param name="wavPath">The <c>--audio-out</c> file; it wins over the sound card and is paced by simulated time.</param>
    /// <param name="soundCard">Open the sound card (windowed runs); headless runs without a file stay silent.</param>
    public static IAudioDevice Open(string? wavPath, bool soundCard, DevLog log)
    {
        if (!string.IsNullOrEmpty(wavPath))
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(wavPath));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            log.Info($"Audio: writing the mix to {wavPath}");
            return new WavAudioSink(wavPath);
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
