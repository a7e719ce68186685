/*
 * Measures how loud the car sounds are in the finished mix and checks the wind's volume rule. For
 * each kind, Measure builds a world whose AudioSystem writes to an in-memory WAV, plays that one
 * sound at a set distance from the listener, then reads the file back and returns its RMS and peak
 * in dBFS. The theory compares these with a window for the kind. The wind tests call WindSound.For
 * directly, or run frames on a car without active control.
 */
using System.Numerics;
using Skidline.Content.Sounds;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;
using Xunit.Abstractions;

namespace Skidline.Content.Tests.Sounds;

/// <summary>Each kind of sound heard alone, in the mix's buses, from where the chase camera would hear it.</summary>
public class MixBalanceTests(ITestOutputHelper output)
{
    /// <summary>The chase camera sits a few metres behind and above the car.</summary>
    private static readonly Vector3 Chase = new(0, 2, 6);

    /// <summary>
    /// RMS windows in dBFS, each alone at its loudest by its own volume rule: the player's engine at full
    /// throttle is the reference near −18; the rest sit around it.
    /// </summary>
    [Theory]
    [InlineData("engine", -21, -16)]
    [InlineData("crash", -19, -13)]
    [InlineData("siren own", -24, -18)]
    [InlineData("boost", -25, -19)]
    [InlineData("remote 10 m", -27, -21)]
    [InlineData("bump", -28, -21)]
    [InlineData("skid", -29, -23)]
    [InlineData("wind 250", -31, -25)]
    [InlineData("siren 30 m", -32, -25)]
    [InlineData("rolling grass", -41, -34)]
    public void Each_sound_alone_sits_at_its_place_in_the_mix_and_under_minus_one_dbfs(string kind, double min, double max)
    {
        (double rms, double peak) = Measure(kind);
        output.WriteLine($"{kind}: RMS {rms:F1} dBFS, peak {peak:F1} dBFS");
        Assert.InRange(rms, min, max);
        Assert.True(peak <= -1.0, $"{kind} peaks at {peak:F2} dBFS");
    }

    /// <summary>
    /// The rows fit ((kmh - 30) / 270) squared, held between 0 and 1. At 165 km/h that is 135 / 270
    /// = 0.5, squared 0.25; 30 km/h and below give 0, and 400 km/h gives the same 1 as 300.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(165f, 0.25f)]
    [InlineData(300f, 1f)]
    [InlineData(400f, 1f)]
    public void The_wind_rises_with_the_square_of_the_speed_from_a_walking_pace_to_top_speed(float kmh, float volume)
    {
        (float v, float pitch) = WindSound.For(kmh);
        Assert.Equal(volume, v, 3);
        Assert.InRange(pitch, 0.7f, 1.3f);
    }

    [Fact]
    public void The_wind_of_a_car_nobody_here_drives_stays_silent()
    {
        using var world = new TestWorld();
        world.Runtime.AddSystem(new AudioSystem());
        SceneObject car = world.Create("Car");
        Skidline.Game.Vehicle.VehicleControl vc = car.AddComponent<Skidline.Game.Vehicle.VehicleControl>();
        AudioSource wind = CarSoundKit.AddWindSound(car);
        vc.ActiveControl = false;
        // At 200 km/h the wind would be well audible by the speed rule, about 0.4, so the silence
        // below can only come from the missing control and not from a slow car.
        vc.speed = 200f;
        world.Frames(3);
        Assert.False(wind.IsPlaying);
        Assert.Equal(0f, wind.Volume);
    }

    /// <summary>
    /// Returns RMS and peak in dBFS for one kind. The kind string picks both the distance and the
    /// source to play; a string that matches no case plays nothing and so cannot land in a window.
    /// </summary>
    private static (double Rms, double Peak) Measure(string kind)
    {
        var wav = new MemoryStream();
        using (var world = new TestWorld())
        {
            world.Runtime.AddSystem(new AudioSystem(new WavAudioSink(wav)));
            world.Create("Ears").AddComponent<AudioListener>();
            SceneObject car = world.Create("Car");
            // The listener stays where it was created and the car is moved instead. Kinds named
            // with a distance go 10 or 30 m straight ahead; the others take the chase offset,
            // about 6.3 m away (the root of 2² + 6²).
            car.Transform.Position = kind.Contains("30 m") ? new Vector3(0, 0, 30) : kind.Contains("10 m") ? new Vector3(0, 0, 10) : Chase;
            world.Frames(1);
            switch (kind)
            {
                case "engine":
                    EngineSoundComponent e = CarSoundKit.AddEngineSounds(car)[0];
                    e.EngineRpm = 5200f;
                    e.GasPedalPressed = true;
                    e.CarSpeed = 220f;
                    e.TopSpeed = 380f;
                    break;
                case "siren own" or "siren 30 m":
                    AudioSource siren = CarSoundKit.AddSiren(car);
                    siren.Mute = false;
                    siren.Play();
                    break;
                case "crash":
                    (AudioSource hard, _) = CarSoundKit.AddCrashSounds(car);
                    // The clip is set by hand so that each run measures the same impact at full
                    // volume.
                    hard.Clip = SoundLibrary.Shared.CrashImpacts[1];
                    hard.Volume = 1f;
                    hard.Play();
                    break;
                case "bump":
                    (_, AudioSource low) = CarSoundKit.AddCrashSounds(car);
                    low.Clip = SoundLibrary.Shared.SoftBumps[0];
                    low.Volume = 1f;
                    low.Play();
                    break;
                case "boost":
                    AudioSource boost = CarSoundKit.AddBoostSound(car);
                    boost.Volume = 0.3f;
                    boost.Play();
                    break;
                case "remote 10 m":
                    // This source is put together here and not by CarSoundKit, so its distances,
                    // volume and bus are the test's own copy and have to be kept in step with the
                    // game's remote engine by hand.
                    AudioSource remote = car.AddComponent<AudioSource>();
                    remote.Clip = SoundLibrary.Shared.RemoteEngineLoops[0];
                    remote.Loop = true;
                    remote.SpatialBlend = 1f;
                    remote.MinDistance = 2f;
                    remote.MaxDistance = 300f;
                    remote.Volume = 0.2f;
                    remote.Bus = SoundMix.Bus(world.Runtime, SoundMix.RemoteEngineBus);
                    remote.Play();
                    break;
                case "wind 250":
                    AudioSource wind = CarSoundKit.AddWindSound(car);
                    // The component is switched off so that it cannot replace the volume and pitch
                    // set next, which stand for 250 km/h although this car does not move.
                    wind.SceneObject.GetComponent<WindSound>()!.Enabled = false;
                    (wind.Volume, wind.Pitch) = WindSound.For(250f);
                    wind.Play();
                    break;
                case "skid" or "rolling grass":
                    AudioSource skid = car.AddComponent<AudioSource>();
                    CarSoundKit.SetUpWheelAudio(skid);
                    // Both kinds share the wheel set-up and the volume of 0.1, so the gap between
                    // their two windows comes from the clips alone.
                    skid.Clip = kind == "skid" ? SoundLibrary.Shared.SkidFor("Street") : SoundLibrary.Shared.RollingFor("Grass");
                    skid.Volume = 0.1f;
                    skid.Play();
                    break;
            }

            world.Frames(90);
        }

        // Reading starts only after the world is disposed, when no more frames can be mixed. The
        // sink has to leave the stream open, since a closed MemoryStream throws when its position
        // is set.
        wav.Position = 0;
        (int rate, int channels, float[] samples) = WavFile.Read(wav);
        // Drops the first tenth of a second, so the start of the sound does not colour the
        // figures. Samples are interleaved, hence the factor for channels: 48000 Hz in stereo
        // gives 9600 values, or 4800 frames.
        float[] heard = samples[(rate * channels / 10)..];
        if (kind is "crash" or "bump")
        {
            // A one-shot dies away, and the quiet after it would pull the RMS down, so only the
            // next 0.3 s count. The loops are measured to the end.
            heard = heard[..(rate * channels * 3 / 10)];
        }

        // Full scale is 1.0, so an amplitude of 0.1 is -20 dBFS and a peak of about 0.89 is the -1
        // dBFS limit. Pure silence gives minus infinity, which falls below every window.
        return (20 * Math.Log10(ToneAnalysis.Rms(heard)), 20 * Math.Log10(heard.Max(MathF.Abs)));
    }
}
