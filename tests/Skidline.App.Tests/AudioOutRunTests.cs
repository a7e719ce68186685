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
        (int code, _, string err) = CommandLineRunTests.Run("--headless", "--seed", "1", "--frames", "61", "--scene", "test-track", "--audio-out", wav, "--data-dir", dir.Path);

        Assert.True(code == 0, err);
        (int rate, int channels, float[] samples) = WavFile.Read(wav);
        Assert.Equal((48000, 2), (rate, channels));

        // 60 frames of 1/30 s (a game scene's frame-rate target) after the first: two seconds exactly. The scene
        // keeps the volume down for its first second, so the car is heard idling in the second.
        Assert.Equal(2 * 48000 * 2, samples.Length);
        Assert.True(ToneAnalysis.Rms(samples[(48000 * 2)..]) > 0.01, "the test track's car should be heard idling");
    }

    [Fact]
    public void A_full_throttle_drive_on_map_1_is_heard_at_the_mix_level_and_never_above_minus_one_dbfs()
    {
        using var dir = new TempFolder();
        string wav = dir.File("drive.wav");
        string script = dir.File("gas.txt");
        File.WriteAllText(script, "0 down W\n");
        (int code, _, string err) = CommandLineRunTests.Run(
            "--headless", "--seed", "1", "--map", "1", "--car", "9", "--frames", "600", "--input-script", script, "--audio-out", wav, "--data-dir", dir.Path);

        Assert.True(code == 0, err);
        (int rate, int channels, float[] samples) = WavFile.Read(wav);

        // From 4 s the engine is on load high in the gears: the steady full-throttle stretch.
        float[] steady = samples[(4 * rate * channels)..];
        double rms = 20 * Math.Log10(ToneAnalysis.Rms(steady));
        double peak = 20 * Math.Log10(samples.Max(MathF.Abs));
        Assert.InRange(rms, -21.0, -15.0);
        Assert.True(peak <= -1.0, $"peak {peak:F2} dBFS");

        // No offset in either channel.
        for (int c = 0; c < channels; c++)
        {
            double mean = 0;
            for (int i = c; i < steady.Length; i += channels)
            {
                mean += steady[i];
            }

            Assert.InRange(mean / (steady.Length / channels), -0.005, 0.005);
        }
    }
}
