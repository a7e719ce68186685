/*
 * Compares the engine sound heard on a real simulated drive with the rpm the car had at that
 * moment. The drive runs at full gas while the mixer writes a WAV into memory and the test logs
 * the rpm after each step. The recording is then cut into short windows, and each steady window's
 * dominant frequency is compared with the engine character's firing frequency. Reading starts only
 * after the rig is disposed.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Game.Tests.Vehicle;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Sound;

public class DriveCaptureTests
{
    [Fact]
    public void Driving_off_at_full_gas_the_captured_engine_tone_follows_motor_rpm()
    {
        var wav = new MemoryStream();
        var rpm = new List<float>();
        // At 50 steps a second this is an 8 second drive.
        const int steps = 400;
        using (var rig = new CarRig())
        {
            rig.Runtime.AddSystem(new AudioSystem(new WavAudioSink(wav)));
            SceneObject sounds = rig.World.Create("Engine Sounds", rig.CarObject.Transform);
            SceneObject engine = rig.World.Create("i6 German 02", sounds.Transform);
            engine.AddComponent<EngineSoundComponent>();
            engine.AddComponent<EngineSoundBridge>();
            SceneObject camera = rig.World.Create("Main Camera");
            camera.AddComponent<AudioListener>();

            rig.Hold(gas: 1f);
            for (int i = 0; i < steps; i++)
            {
                // A chase camera: behind and above the car, moving with it.
                camera.Transform.Position = rig.CarObject.Transform.Position + new Vector3(0, 2, -6);
                rig.Steps(1);
                // Idle rpm is added because EngineSoundBridge feeds the synthesizer the sum of
                // both, so this is the rpm that is heard.
                rpm.Add(rig.Car.motorRPM + rig.Car.carSetting.idleRPM);
            }

            Assert.True(rig.SpeedKmh > 60f, $"the car only reached {rig.SpeedKmh} km/h");
        }

        // The stream is rewound and read after the rig is gone, so the audio sink must leave it
        // open.
        wav.Position = 0;
        (int rate, int channels, float[] samples) = WavFile.Read(wav);
        // Samples are interleaved, so taking one every channels entries gives the first channel.
        float[] left = Enumerable.Range(0, samples.Length / channels).Select(i => samples[i * channels]).ToArray();

        // Windows of four physics steps (0.08 s); the sink's frame k covers step k + 1. The gearbox keeps
        // the rpm swinging, so only windows where it holds within 250 rpm are compared.
        const int window = 4;
        int framesPerStep = rate / 50;
        EngineCharacter ch = EngineCharacters.At(0);
        var heard = new List<(double Rpm, double Hz)>();
        // Window 0 is skipped because its start would be one step before the recording. Window 1
        // holds rpm entries 4 to 7 and starts at audio step 3.
        for (int w = 1; w < (steps / window) - 1; w++)
        {
            float[] r = rpm.Skip(w * window).Take(window).ToArray();
            if (r.Max() - r.Min() > 250f)
            {
                continue;
            }

            int start = ((w * window) - 1) * framesPerStep;
            double hz = ToneAnalysis.Dominant(left.AsSpan(start, window * framesPerStep), rate);
            double expected = ch.FiringFrequency(r.Average());
            // The 6 % margin leaves room for the rpm swing allowed inside a window and for the
            // coarse pitch resolution of 0.08 s of sound.
            Assert.InRange(hz, expected * 0.94, expected * 1.06);
            heard.Add((r.Average(), hz));
        }

        // Guards against an empty pass: if the filter above dropped nearly every window, the range
        // checks would prove nothing.
        Assert.True(heard.Count >= 20, $"only {heard.Count} steady windows");
        Assert.True(heard.Max(h => h.Rpm) - heard.Min(h => h.Rpm) > 800, "the drive never swept the rpm range");
        (double Rpm, double Hz) low = heard.MinBy(h => h.Rpm);
        (double Rpm, double Hz) high = heard.MaxBy(h => h.Rpm);
        Assert.True(high.Hz > low.Hz * 1.2, $"{low.Rpm:F0} rpm at {low.Hz} Hz, {high.Rpm:F0} rpm at {high.Hz} Hz");
    }
}
