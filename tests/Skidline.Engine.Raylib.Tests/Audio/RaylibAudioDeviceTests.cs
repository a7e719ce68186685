/*
 * Opens the real audio device and accepts either outcome, so the test also passes on a machine
 * without sound. If TryOpen returns null, one warning must be logged; otherwise the device must
 * pull frames from a mixer without callback failures.
 */
using Skidline.Engine.Audio;
using Skidline.Engine.Logging;
using Skidline.Engine.Raylib.Audio;

namespace Skidline.Engine.Raylib.Tests.Audio;

public class RaylibAudioDeviceTests
{
    [Fact]
    public void Opening_either_gives_a_48k_stream_that_pulls_the_mix_or_one_line_and_silence()
    {
        var log = new DevLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        RaylibAudioDevice? device = RaylibAudioDevice.TryOpen(log);
        if (device is null)
        {
            LogEntry line = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("runs silent", line.Message);
            return;
        }

        using (device)
        {
            Assert.Empty(sink.Entries);
            Assert.Equal(48000, device.SampleRate);
            var mixer = new AudioMixer(device.SampleRate);
            device.Start(mixer);
            // The device pulls samples in its own time, so the test waits for the first frames,
            // two seconds at most.
            SpinWait.SpinUntil(() => mixer.FramesMixed > 0, TimeSpan.FromSeconds(2));
            Assert.True(mixer.FramesMixed > 0, "the device pulled no samples");
            Assert.Equal(0, RaylibAudioDevice.CallbackFailures);
        }
    }
}
