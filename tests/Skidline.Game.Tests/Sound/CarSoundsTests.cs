/*
 * Checks the boost sound and the wheel sounds of the car controller by driving a car in a rig and
 * reading its audio sources. Each test wires the sounds in the rig's callback, adds an AudioSystem
 * to the rig's runtime, and then advances in fixed steps of 0.02 s. The last test goes further: it
 * mixes to a WAV stream in memory and measures which tone is actually heard. That works because
 * the clips are pure tones of different pitch.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Scenes;
using Skidline.Game.Tests.Vehicle;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Sound;

/// <summary>The car controller's own sounds played through the mixer: the boost and the wheels.</summary>
public class CarSoundsTests
{
    /// <summary>
    /// Each tone has a whole number of cycles in its one second, so it loops without a click, and
    /// the separate frequencies let a recording show which clip was playing.
    /// </summary>
    private static readonly AudioClip Roll = Tone("roll", 300f);
    private static readonly AudioClip Skid = Tone("skid", 1100f);
    private static readonly AudioClip Rush = Tone("rush", 2000f);

    [Fact]
    public void The_boost_sound_fades_in_toward_0_3_while_boosting_and_stops_once_faded_out()
    {
        using var rig = new CarRig(vc =>
        {
            SceneObject o = vc.SceneObject.Runtime.CreateObject("Nitro", vc.Transform);
            AudioSource nitro = o.AddComponent<AudioSource>();
            nitro.Clip = Rush;
            nitro.Loop = true;
            // Starts silent, so the volume after the first boosted step is purely the result of
            // the fade.
            nitro.Volume = 0f;
            vc.carSounds.nitro = nitro;
        });
        AudioSystem audio = rig.Runtime.AddSystem(new AudioSystem());
        AudioSource n = rig.Car.carSounds.nitro!;
        rig.Steps(60);
        Assert.False(n.IsPlaying);

        VehicleControl car = rig.Car;
        car.currentGear = 3;
        // Automatic shifting is switched off so that the car stays in the gear set by hand.
        car.carSetting.automaticGear = false;
        car.NeutralGear = false;
        car.shift = true;
        rig.Hold(gas: 1f);
        // The speed is forced before every boosted step, so the fade does not depend on how the
        // car accelerates.
        rig.Body.Velocity = new Vector3(0, 0, 25f);
        rig.Steps(1);
        Assert.True(n.IsPlaying);

        // Four fades a step at 10 dt: 1 − 0.8⁴ of the way each step.
        float v1 = n.Volume;
        // With dt 0.02 each fade covers a fifth of the remaining way, so four leave 0.4096 of it
        // and the volume is about 0.177.
        Assert.Equal(0.3f * (1f - MathF.Pow(0.8f, 4f)), v1, 3);
        for (int i = 0; i < 10; i++)
        {
            rig.Body.Velocity = new Vector3(0, 0, 25f);
            rig.Steps(1);
        }

        Assert.Equal(0.3f, n.Volume, 2);
        Assert.Equal(1, audio.PlayingCount);

        // Off: down by at most 2 dt per visit, four visits a step, then it stops.
        car.shift = false;
        rig.Steps(1);
        // Four visits take 0.16 off, leaving 0.14. That is less than another step removes, so the
        // two steps below are enough to reach zero and stop the source.
        Assert.Equal(0.3f - (4 * 2f * 0.02f), n.Volume, 3);
        rig.Steps(2);
        Assert.Equal(0f, n.Volume);
        Assert.False(n.IsPlaying);
    }

    [Fact]
    public void Rolling_wheels_play_the_surface_sound_positionally_and_the_handbrake_switches_the_rear_to_the_skid()
    {
        using var rig = new CarRig(vc =>
        {
            // The template adds nothing, so the AudioSource read from each wheel object below must
            // have been put there by the car.
            vc.carParticles.brakeParticlePerfab = new Template("WheelFx", static _ => { });
            vc.carSetting.hitGround = [new VehicleControl.HitGround { tag = "Street", grounded = true, groundSound = Roll, brakeSound = Skid }];
        });
        AudioSystem audio = rig.Runtime.AddSystem(new AudioSystem());
        rig.Hold(gas: 1f);
        // Waits for a real rolling speed, for at most 500 steps, before the wheel sounds are read.
        rig.StepsUntil(() => rig.Car.speed > 30f, 500);

        for (int i = 0; i < 4; i++)
        {
            AudioSource a = rig.Car.Particle[i]!.GetComponent<AudioSource>()!;
            Assert.Equal("WheelParticle", rig.Car.Particle[i]!.Name);
            Assert.Same(Roll, a.Clip);
            Assert.True(a.IsPlaying);
            Assert.Equal(0.1f, a.Volume);
            Assert.Equal(50f, a.MaxDistance);
            Assert.Equal(1f, a.SpatialBlend);
            Assert.Equal(5f, a.DopplerLevel);
            Assert.Equal(AudioRolloffMode.Custom, a.RolloffMode);
            Assert.NotNull(a.CustomRolloff);
        }

        Assert.True(audio.PlayingCount >= 4);

        // The handbrake acts on the rear wheels, which are entries 2 and 3.
        rig.Car.brake = true;
        rig.Steps(2);
        Assert.Same(Skid, rig.Car.Particle[2]!.GetComponent<AudioSource>()!.Clip);
        Assert.Same(Skid, rig.Car.Particle[3]!.GetComponent<AudioSource>()!.Clip);
        Assert.True(rig.Car.Particle[3]!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void After_a_handbrake_skid_on_grass_the_wheels_go_back_to_the_rolling_sound()
    {
        // Grass: a surface that rolls with dust at any speed. The rig's ground carries the street tag.
        using var rig = new CarRig(vc =>
        {
            vc.carParticles.brakeParticlePerfab = new Template("WheelFx", static _ => { });
            vc.carSetting.hitGround = [new VehicleControl.HitGround { tag = "Street", grounded = true, groundSound = Roll, brakeSound = Skid }];
        });
        var wav = new MemoryStream();
        var sink = new WavAudioSink(wav);
        rig.Runtime.AddSystem(new AudioSystem(sink));
        SceneObject ear = rig.World.Create("Ear", rig.CarObject.Transform);
        ear.Transform.LocalPosition = new Vector3(0f, 1.5f, -4f);
        ear.AddComponent<AudioListener>();
        // This test drives through the desktop controls and a key device, so letting go of the
        // handbrake takes the same path as in play.
        rig.Buttons.SceneObject.AddComponent<DesktopDriveControls>().Car = rig.Car;
        var keys = new NextFrameInput();
        rig.Runtime.Input.AddDevice(keys);
        // Queues the change for the input device, so it takes effect when a later step runs. The
        // calls below write Engine.Input.Key in full because this function's name hides the enum.
        void Key(Key k, bool down) => keys.Then(i =>
        {
            if (down)
            {
                i.PressKey(k);
            }
            else
            {
                i.ReleaseKey(k);
            }
        });

        Key(Engine.Input.Key.W, true);
        rig.StepsUntil(() => rig.Car.speed > 40f, 600);
        Key(Engine.Input.Key.Space, true);
        // Half a second of skidding, long enough for the skid clip to be in place when the brake
        // is released.
        rig.Steps(25);
        Assert.Same(Skid, rig.Car.Particle[3]!.GetComponent<AudioSource>()!.Clip);
        Key(Engine.Input.Key.Space, false);

        // The skid clip is a one-second loop: within its pass the rolling sound is back, and stays.
        rig.Steps(75);
        // Marks the end of the 1.5 s of settling, so that the analysis covers only the 2 s
        // recorded after it and not the skid itself.
        long from = sink.FramesWritten;
        rig.Steps(100);
        for (int i = 0; i < 4; i++)
        {
            AudioSource a = rig.Car.Particle[i]!.GetComponent<AudioSource>()!;
            Assert.Same(Roll, a.Clip);
            Assert.True(a.IsPlaying);
        }

        float[] left = LeftChannel(wav.ToArray());
        // The left channel holds one sample per frame, so the sink's frame count serves directly
        // as the index.
        ReadOnlySpan<float> heard = left.AsSpan((int)from);
        double roll = ToneAnalysis.Magnitude(heard, 300, sink.SampleRate), skid = ToneAnalysis.Magnitude(heard, 1100, sink.SampleRate);
        // Reading the clip names alone would not show what was mixed, so the rolling tone must
        // also be over ten times stronger in the recording.
        Assert.True(roll > 10 * skid, $"rolling {roll:G3} against skid {skid:G3}");
    }

    /// <summary>
    /// Expects a 44-byte header followed by 16-bit stereo, where each 4-byte frame starts with the
    /// left sample. Dividing by 32768 brings the samples into the range from -1 up to just below 1.
    /// </summary>
    private static float[] LeftChannel(byte[] wav)
    {
        const int header = 44, frameBytes = 4;
        var left = new float[(wav.Length - header) / frameBytes];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = BitConverter.ToInt16(wav, header + (i * frameBytes)) / 32768f;
        }

        return left;
    }

    /// <summary>
    /// Makes one second of a mono sine at 48000 samples a second, with a peak of 0.4.
    /// </summary>
    private static AudioClip Tone(string name, float hz)
    {
        var data = new float[48000];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = 0.4f * MathF.Sin(2f * MathF.PI * hz * i / 48000f);
        }

        return new AudioClip(name, data, 1, 48000);
    }
}
