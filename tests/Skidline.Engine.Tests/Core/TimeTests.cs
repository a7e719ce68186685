/*
 * Checks how the clock turns real time into frame time and fixed steps. Tests drive the headless
 * host by seconds or frames and read the runtime's Time, while a StepCounter records the fixed
 * steps and the delta seen in each.
 */
using Skidline.Engine.Core;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Core;

public class TimeTests
{
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.2f, 10)] // slow motion: a fifth of the steps per real second
    public void Fixed_steps_follow_scaled_time(float scale, int expectedSteps)
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<StepCounter>();
        w.Runtime.Time.TimeScale = scale;
        w.Host.RunFor(1.0);
        // One second holds 1 / 0.02 = 50 steps, or 0.2 / 0.02 = 10 in slow motion; one either way
        // allows for rounding at the ends.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps + 1);
        Assert.All(c.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void A_long_frame_is_capped_and_catch_up_is_bounded()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<StepCounter>();
        w.Host.Step(5.0);
        // The game sees a third of a second, while the real-time clock below still advances by the
        // full 5.
        Assert.Equal(1f / 3f, w.Runtime.Time.DeltaTime, 5);
        Assert.InRange(c.Steps, 1, GameLoop.MaxFixedStepsPerFrame);
        Assert.Equal(5.0, w.Runtime.Time.RealtimeAsDouble, 6);
    }

    [Fact]
    public void Headless_frames_advance_by_the_target_period()
    {
        using var w = new TestWorld();
        w.Frames(60);
        Assert.Equal(1.0, w.Runtime.Time.RealtimeAsDouble, 6);
        Assert.Equal(60, w.Runtime.Time.FrameCount);

        w.Runtime.Time.TargetFrameRate = 30;
        w.Frames(30);
        // Sixty frames made the first second; thirty at the new rate add another.
        Assert.Equal(2.0, w.Runtime.Time.RealtimeAsDouble, 6);
    }

    [Fact]
    public void Scaled_and_unscaled_delta_differ_by_the_time_scale()
    {
        using var w = new TestWorld();
        w.Runtime.Time.TimeScale = 0.2f;
        w.Host.Step(0.1);
        Assert.Equal(0.1f, w.Runtime.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.02f, w.Runtime.Time.DeltaTime, 5);
    }

    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        public List<float> Deltas { get; } = new();

        protected override void FixedUpdate()
        {
            Steps++;
            // Read inside FixedUpdate, DeltaTime is the fixed step, 0.02 at either time scale.
            Deltas.Add(Time.DeltaTime);
        }
    }
}
