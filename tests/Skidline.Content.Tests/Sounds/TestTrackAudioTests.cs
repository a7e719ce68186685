/*
 * Drives the test track with the W key held while the mix is recorded to an in-memory WAV, then
 * checks that the engine's tone follows its rpm. The drive stores one rpm value per frame, and at
 * 50 frames a second each frame owns a fixed slice of the recording. After the world is disposed,
 * the WAV is cut into short windows, and the dominant frequency of each is compared with
 * EngineCharacter.FiringFrequency for the rpm stored at that time. Wheel and wind sources are
 * checked while the world is still alive.
 */
using Skidline.Content.Scenes;
using Skidline.Content.TestTrack;
using Skidline.Engine.Audio;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Sounds;

public class TestTrackAudioTests
{
    [Fact]
    public void Driving_the_test_track_into_a_wav_the_engine_tone_rises_with_motor_rpm_and_the_wheels_carry_the_street_sound()
    {
        var wav = new MemoryStream();
        var rpm = new List<float>();
        const int steps = 300;
        using (var world = new TestWorld())
        {
            world.Runtime.Time.TargetFrameRate = 50;
            world.Runtime.AddSystem(new PhysicsSystem());
            ContentScenes.RegisterAll(world.Runtime);
            world.Runtime.Scenes.LoadSceneNow(TestTrackScene.Name);

            // A game scene starts muted for its first second at 30 frames a second; the tone is measured from the start, a frame a step.
            AudioListener.SetVolume(world.Runtime, 1f);
            world.Runtime.Time.TargetFrameRate = 50;
            // Added only after the scene has loaded, so the recording begins here, and the 30
            // frames run next are the offset used when the windows are cut.
            AudioSystem audio = world.Runtime.AddSystem(new AudioSystem(new WavAudioSink(wav)));
            world.Frames(30);
            VehicleControl car = world.Runtime.FindObjectOfType<VehicleControl>()!;
            Assert.NotNull(audio.ActiveListener);

            world.Runtime.Input.PressKey(Key.W);
            for (int i = 0; i < steps; i++)
            {
                world.Frames(1);
                // The idle rpm is added because the tone is compared with this sum, not with
                // motorRPM alone.
                rpm.Add(car.motorRPM + car.carSetting.idleRPM);
            }

            Assert.True(car.speed > 60f, $"the car only reached {car.speed} km/h");
            // The street is not a "grounded" surface: its rolling sound waits, silent, for a skid.
            AudioSource wheel = car.Particle[2]!.GetComponent<AudioSource>()!;
            Assert.Equal("Rolling Street", wheel.Clip!.Name);
            Assert.Equal(1f, wheel.SpatialBlend);
            Assert.True(wheel.Loop, "a wheel's surface sound loops without a gap");

            // The wind follows the speed of the last frame.
            AudioSource wind = car.GetComponentInChildren<WindSound>()!.source!;
            Assert.True(wind.IsPlaying);
            // The wind's volume grows with speed, so the volumes at 5 km/h less and 5 km/h more
            // bracket the right one.
            Assert.InRange(wind.Volume, WindSound.For(car.speed - 5f).Volume, WindSound.For(car.speed + 5f).Volume);
        }

        wav.Position = 0;
        (int rate, int channels, float[] samples) = WavFile.Read(wav);
        // Takes every channels-th value, which is the left side of the interleaved samples.
        float[] left = Enumerable.Range(0, samples.Length / channels).Select(i => samples[i * channels]).ToArray();

        // Windows of four physics steps where the rpm holds within 250; the sink's frame k covers frame 30 + k + 1.
        const int window = 4;
        // At 48000 Hz a step is 960 samples, so a window of four holds 3840 samples, or 0.08 s.
        int perStep = rate / 50;
        EngineCharacter engine = EngineCharacters.At(0);
        var heard = new List<(double Rpm, double Hz)>();
        // With 300 steps there are 75 windows; the first and the last are skipped, so w runs from
        // 1 to 73.
        for (int w = 1; w < (steps / window) - 1; w++)
        {
            float[] r = rpm.Skip(w * window).Take(window).ToArray();
            // While the rpm sweeps this far inside a window there is no single tone to measure.
            if (r.Max() - r.Min() > 250f)
            {
                continue;
            }

            // For w = 1 this is (30 + 4 - 1) * 960 = 31680, the first sample that belongs to
            // rpm[4].
            int start = (30 + (w * window) - 1) * perStep;
            double hz = ToneAnalysis.Dominant(left.AsSpan(start, window * perStep), rate);
            double expected = engine.FiringFrequency(r.Average());
            Assert.InRange(hz, expected * 0.94, expected * 1.06);
            heard.Add((r.Average(), hz));
        }

        // Without this floor the loop could skip nearly every window and the test would pass
        // having compared almost nothing.
        Assert.True(heard.Count >= 15, $"only {heard.Count} steady windows");
        (double Rpm, double Hz) low = heard.MinBy(h => h.Rpm);
        (double Rpm, double Hz) high = heard.MaxBy(h => h.Rpm);
        Assert.True(high.Rpm - low.Rpm > 800 && high.Hz > low.Hz * 1.2, $"{low.Rpm:F0} rpm at {low.Hz} Hz, {high.Rpm:F0} rpm at {high.Hz} Hz");
    }
}
