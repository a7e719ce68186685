using Skidline.Engine.Audio;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>--audio-out: the mix of a headless run in a WAV file, paced by game time.</summary>
public class AudioOutRunTests
{
    [Fact]
    public void A_headless_test_track_run_writes_its_sound_to_the_wav_in_step_with_the_frames()
    {
        using var dir = new TempFolder();
        string wav = dir.File("out/track.wav");
        (int code, _, string err) = CommandLineRunTests.Run("--headless", "--frames", "31", "--scene", "test-track", "--audio-out", wav, "--data-dir", dir.Path);

        Assert.True(code == 0, err);
        (int rate, int channels, float[] samples) = WavFile.Read(wav);
        Assert.Equal((48000, 2), (rate, channels));

        // 30 frames of 1/30 s (a game scene's frame-rate target) after the first: one second exactly.
        Assert.Equal(48000 * 2, samples.Length);
        Assert.True(ToneAnalysis.Rms(samples) > 0.01, "the test track's car should be heard idling");
    }
}
