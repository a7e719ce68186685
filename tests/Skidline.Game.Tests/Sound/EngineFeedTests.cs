/*
 * Tests the two components that pass a car's state to the engine synthesizer, EngineSoundBridge
 * and EngineRpmFeeder. The nested Car builds a small hierarchy with one of them beside an
 * EngineSoundComponent and a FakeEngineState on the root. Tests change the fake state, run frames
 * at 60 fps and read what arrived on the sound component. Several depend on which gear the bridge
 * saw first, so the order of state changes and frames matters.
 */
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Sound;

public class EngineFeedTests
{
    /// <summary>
    /// Holds either a bridge or a feeder and leaves the other null, so a test may dereference only
    /// the one it asked for.
    /// </summary>
    private sealed class Car : IDisposable
    {
        public Car(bool bridge, bool withController = true)
        {
            Root = World.Create("Car");
            if (withController)
            {
                State = Root.AddComponent<FakeEngineState>();
            }

            // The sound object sits two levels below the root, so the component has to search its
            // ancestors for the controller.
            SceneObject sounds = World.Create("Engine Sounds", Root.Transform);
            SceneObject engine = World.Create("i6", sounds.Transform);
            Sound = engine.AddComponent<EngineSoundComponent>();
            if (bridge)
            {
                Bridge = engine.AddComponent<EngineSoundBridge>();
            }
            else
            {
                Feeder = engine.AddComponent<EngineRpmFeeder>();
            }
        }

        /// <summary>
        /// Initialised before the constructor body runs, which already uses it to create the
        /// objects.
        /// </summary>
        public TestWorld World { get; } = new();

        public SceneObject Root { get; }

        public FakeEngineState? State { get; private set; }

        public EngineSoundComponent Sound { get; }

        public EngineSoundBridge? Bridge { get; }

        public EngineRpmFeeder? Feeder { get; }

        public FakeEngineState AddController() => State = Root.AddComponent<FakeEngineState>();

        public void Frames(int n = 1) => World.Frames(n);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// With 2000 motor rpm the bridge reports 2000 + 1200 idle = 3200, while the feeder passes 2000
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 3200f)]
    [InlineData(false, 2000f)]
    public void The_bridge_adds_the_idle_rpm_and_the_feeder_does_not(bool bridge, float heard)
    {
        using var car = new Car(bridge);
        car.State!.MotorRpm = 2000f;
        car.State.Speed = 57f;
        car.Frames(2);
        Assert.Equal(heard, car.Sound.EngineRpm);
        Assert.Equal(57f, car.Sound.CarSpeed);
    }

    [Fact]
    public void The_bridge_takes_the_top_speed_and_gear_on_its_first_frame()
    {
        using var car = new Car(bridge: true);
        // Both values must be set before the first frame, since that is when the bridge is
        // expected to read them.
        car.State!.LimitForwardSpeed = 250f;
        car.State.CurrentGear = 3;
        car.Frames(1);
        Assert.Equal(250f, car.Sound.TopSpeed);
        Assert.Equal(3, car.Bridge!.currentSavedGear);
    }

    [Fact]
    public void An_upshift_with_the_gas_held_cuts_the_gas_for_the_wait_then_gives_it_back()
    {
        using var car = new Car(bridge: true);
        FakeEngineState s = car.State!;
        s.Accel = 1f;
        s.AccelFwd = 1f;
        // Lets the bridge settle on the starting gear with the gas down; the change to gear 2 is
        // then seen as a shift.
        car.Frames(3);
        Assert.True(car.Sound.GasPedalPressed);
        Assert.False(car.Sound.Shifting);

        s.CurrentGear = 2;
        car.Frames(1);
        Assert.False(car.Sound.GasPedalPressed);
        Assert.True(car.Sound.Shifting);

        // Pending for 0.3 s (18 frames at 60 fps), then settled on gear 2.
        car.Frames(16);
        Assert.False(car.Sound.GasPedalPressed);
        Assert.True(car.Sound.Shifting);
        car.Frames(4);
        Assert.Equal(2, car.Bridge!.currentSavedGear);
        Assert.True(car.Sound.GasPedalPressed);
        Assert.False(car.Sound.Shifting);
    }

    [Fact]
    public void In_reverse_with_the_brake_held_the_pedal_is_pressed_and_reversing_starts_above_2_kmh()
    {
        using var car = new Car(bridge: true);
        FakeEngineState s = car.State!;
        // Set before any frame, so reverse is the gear the bridge starts in and no shift is
        // pending when the pedal is checked.
        s.CurrentGear = 0;
        s.Accel = -1f;
        s.Speed = 1f;
        car.Frames(2);
        Assert.True(car.Sound.GasPedalPressed);
        Assert.False(car.Sound.Reversing);

        s.Speed = 3f;
        car.Frames(1);
        Assert.True(car.Sound.Reversing);

        // Gas again after reversing: reversing ends.
        s.Accel = 1f;
        s.AccelFwd = 1f;
        s.CurrentGear = 1;
        // This also changes gear from 0 to 1, so only the reversing flag is checked and not the
        // pedal.
        car.Frames(1);
        Assert.False(car.Sound.Reversing);
    }

    [Fact]
    public void Dropping_into_reverse_from_a_forward_gear_cuts_the_gas_first()
    {
        using var car = new Car(bridge: true);
        FakeEngineState s = car.State!;
        // This frame makes the bridge save the forward gear. Without it, gear 0 would be taken as
        // the starting gear and there would be no shift to see.
        car.Frames(1);
        s.CurrentGear = 0;
        s.Accel = -1f;
        car.Frames(1);
        Assert.False(car.Sound.GasPedalPressed);
        Assert.True(car.Sound.Shifting);
        // Outlasts the 18 frame wait, after which the held brake counts as a pressed pedal in
        // reverse.
        car.Frames(20);
        Assert.Equal(0, car.Bridge!.currentSavedGear);
        Assert.True(car.Sound.GasPedalPressed);
    }

    [Fact]
    public void The_boost_button_reads_as_shifting_for_as_long_as_it_is_held()
    {
        using var car = new Car(bridge: true);
        FakeEngineState s = car.State!;
        s.Accel = 1f;
        s.AccelFwd = 1f;
        s.Shift = true;
        // 30 frames is longer than the 18 frame gear wait, so the flag must follow the button and
        // not a timer.
        for (int i = 0; i < 30; i++)
        {
            car.Frames(1);
            Assert.True(car.Sound.Shifting);
        }

        s.Shift = false;
        car.Frames(1);
        Assert.False(car.Sound.Shifting);
        Assert.True(car.Sound.GasPedalPressed);
    }

    [Fact]
    public void The_pedal_dead_zone_lifts_the_gas()
    {
        using var car = new Car(bridge: true);
        FakeEngineState s = car.State!;
        s.AccelFwd = 1f;
        s.Accel = 1f;
        car.Frames(1);
        // Above zero but still counted as released. AccelFwd stays at 1, so the lift has to come
        // from Accel.
        s.Accel = 0.005f;
        car.Frames(1);
        Assert.False(car.Sound.GasPedalPressed);
    }

    [Theory]
    [InlineData(ReleaseGasPedal.True, false)]
    [InlineData(ReleaseGasPedal.False, true)]
    public void The_feeder_lifts_the_pedal_while_shifting_only_when_told(ReleaseGasPedal release, bool pressed)
    {
        using var car = new Car(bridge: false);
        car.Feeder!.releaseGasPedalAtShifting = release;
        FakeEngineState s = car.State!;
        s.Accel = 1f;
        // The feeder is driven by IsShifting, whereas the bridge tests use gear changes or Shift.
        s.IsShifting = true;
        car.Frames(2);
        Assert.Equal(pressed, car.Sound.GasPedalPressed);
        s.IsShifting = false;
        car.Frames(1);
        // Both settings end with the pedal down, one frame after the shift is over.
        Assert.True(car.Sound.GasPedalPressed);
    }

    /// <summary>
    /// Reversing follows the enabled flag under both release settings. The car is not shifting
    /// here, so the pedal stays pressed in all four cases.
    /// </summary>
    [Theory]
    [InlineData(ReleaseGasPedal.True, true, true)]
    [InlineData(ReleaseGasPedal.True, false, false)]
    [InlineData(ReleaseGasPedal.False, true, true)]
    [InlineData(ReleaseGasPedal.False, false, false)]
    public void The_feeder_reverses_only_when_the_synthesizer_has_a_reverse_sound(ReleaseGasPedal release, bool enabled, bool reversing)
    {
        using var car = new Car(bridge: false);
        car.Feeder!.releaseGasPedalAtShifting = release;
        car.Sound.ReverseSoundEnabled = enabled;
        FakeEngineState s = car.State!;
        s.CurrentGear = 0;
        s.Backward = true;
        s.Accel = -1f;
        car.Frames(2);
        Assert.Equal(reversing, car.Sound.Reversing);
        Assert.True(car.Sound.GasPedalPressed);

        s.Backward = false;
        s.CurrentGear = 1;
        car.Frames(1);
        Assert.False(car.Sound.Reversing);
    }

    [Fact]
    public void The_feeder_in_reverse_with_release_lifts_the_pedal_while_shifting()
    {
        // The release setting is left untouched, so the lifted pedal below also pins its initial
        // value as True.
        using var car = new Car(bridge: false);
        FakeEngineState s = car.State!;
        s.CurrentGear = 0;
        s.Backward = true;
        s.Accel = -1f;
        s.IsShifting = true;
        car.Frames(2);
        Assert.False(car.Sound.GasPedalPressed);
        car.Feeder!.DontReleaseGasPedalAtShifting();
        // IsShifting is still set, so the pedal can return only because the setting changed.
        car.Frames(1);
        Assert.True(car.Sound.GasPedalPressed);
        car.Feeder.ReleaseGasPedalAtShifting();
        Assert.Equal(ReleaseGasPedal.True, car.Feeder.releaseGasPedalAtShifting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_controller_nothing_is_fed_until_one_appears(bool bridge)
    {
        using var car = new Car(bridge, withController: false);
        float before = car.Sound.EngineRpm;
        car.Frames(3);
        Assert.Equal(before, car.Sound.EngineRpm);

        FakeEngineState s = car.AddController();
        s.MotorRpm = 2500f;
        car.Frames(1);
        // The frame after the controller appears must not change the rpm yet; the value arrives on
        // the second one.
        Assert.Equal(before, car.Sound.EngineRpm);
        car.Frames(1);
        // 2500 motor rpm arrives as 2500 + 1200 = 3700 through the bridge and as 2500 through the
        // feeder.
        Assert.Equal(bridge ? 3700f : 2500f, car.Sound.EngineRpm);

        // Removed at once, so the next frames run without a controller. They must not throw, and
        // the last rpm has to stay.
        car.World.Runtime.DestroyImmediate(s);
        car.Frames(2);
        Assert.Equal(bridge ? 3700f : 2500f, car.Sound.EngineRpm);
    }
}
