/*
 * Checks what CarSoundKit attaches to a car and how it is set up. The first test adds the engine
 * sounds in a world with a live AudioSystem, because it counts the sources that play; it then
 * swaps the active one. The second needs no audio system: it reads the properties of the boost,
 * siren, crash and wheel sources and works out the wheel's roll-off curve through AudioMath.
 */
using System.Numerics;
using Skidline.Content.Sounds;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Sounds;

public class CarSoundKitTests
{
    [Fact]
    public void A_car_gets_seven_engine_sounds_in_choice_order_with_the_first_one_sounding()
    {
        using var world = new TestWorld();
        AudioSystem audio = world.Runtime.AddSystem(new AudioSystem());
        SceneObject car = world.Create("Car");
        List<EngineSoundComponent> sounds = CarSoundKit.AddEngineSounds(car);
        world.Frames(2);

        Assert.Equal(EngineCharacters.All.Select(c => c.Name), sounds.Select(s => s.Character.Name));
        Assert.Equal(sounds.Select(s => s.SceneObject.Name), sounds.Select(s => s.Character.Name));
        Assert.All(sounds, s => Assert.Equal(CarSoundKit.EngineSoundsNode, s.Transform.Parent!.Name));
        Assert.All(sounds, s => Assert.NotNull(s.SceneObject.GetComponent<EngineSoundBridge>()));
        // The choice of engine is carried by which object is active: all seven exist at once, but
        // only the first may be heard, so the playing count is 1 and not 7.
        Assert.Equal([true, false, false, false, false, false, false], sounds.Select(s => s.SceneObject.ActiveSelf));
        Assert.Equal(1, audio.PlayingCount);

        // Switching engines means turning one object off and another on. The count must be back at
        // 1 after a single frame, which shows that the old source stopped as well as that the new
        // one started.
        sounds[0].SceneObject.SetActive(false);
        sounds[2].SceneObject.SetActive(true);
        world.Frames(1);
        Assert.True(sounds[2].Source!.IsPlaying);
        Assert.Equal(1, audio.PlayingCount);
    }

    [Fact]
    public void The_boost_siren_crash_and_wheel_sources_come_set_up()
    {
        using var world = new TestWorld();
        SceneObject car = world.Create("Car");
        AudioSource boost = CarSoundKit.AddBoostSound(car);
        Assert.Same(SoundLibrary.Shared.Boost, boost.Clip);
        Assert.True(boost.Loop);
        Assert.Equal(0f, boost.Volume);
        Assert.Equal(1f, boost.SpatialBlend);

        AudioSource siren = CarSoundKit.AddSiren(car);
        Assert.True(siren.Mute);
        Assert.True(siren.Loop);
        Assert.Contains(siren.Clip!, SoundLibrary.Shared.Sirens);

        (AudioSource hard, AudioSource low) = CarSoundKit.AddCrashSounds(car);
        Assert.NotSame(hard, low);
        // The two crash sources must differ in priority, with the smaller number on the hard one.
        Assert.True(hard.Priority < low.Priority);

        SceneObject particle = world.Create("WheelParticle", car.Transform);
        AudioSource wheel = particle.AddComponent<AudioSource>();
        CarSoundKit.SetUpWheelAudio(wheel);
        Assert.Equal(50f, wheel.MaxDistance);
        Assert.Equal(1f, wheel.SpatialBlend);
        Assert.Equal(5f, wheel.DopplerLevel);
        Assert.Equal(AudioRolloffMode.Custom, wheel.RolloffMode);

        // The close roll-off: loud next to the car, gone at 50 m.
        Assert.Equal(1f, AudioMath.Attenuation(wheel.RolloffMode, wheel.CustomRolloff, 0f, wheel.MinDistance, wheel.MaxDistance));
        Assert.Equal(0f, AudioMath.Attenuation(wheel.RolloffMode, wheel.CustomRolloff, 50f, wheel.MinDistance, wheel.MaxDistance));
        // The range pins the middle of the curve, so a roll-off that stays loud until just before
        // 50 m fails even though both ends are right.
        Assert.InRange(AudioMath.Attenuation(wheel.RolloffMode, wheel.CustomRolloff, 10f, wheel.MinDistance, wheel.MaxDistance), 0.1f, 0.5f);
        Assert.Equal(Vector3.Zero, particle.Transform.LocalPosition);
    }
}
