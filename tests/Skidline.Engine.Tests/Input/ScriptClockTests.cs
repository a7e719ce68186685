using Skidline.Engine.Input;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Input;

/// <summary>A script's times are unscaled game seconds, whatever the wall clock or the time scale does.</summary>
public class ScriptClockTests
{
    [Theory]
    [InlineData(2.0, 1f)] // a slow first frame, as after loading a big map: game time takes only its capped share
    [InlineData(1.0 / 60, 0f)] // paused: scaled time stands still, unscaled time goes on
    [InlineData(1.0 / 60, 0.25f)]
    public void A_key_arrives_in_the_first_frame_whose_unscaled_game_time_reaches_its_time(double firstFrame, float timeScale)
    {
        using var w = new TestWorld();
        w.Runtime.Time.TimeScale = timeScale;
        w.Runtime.Input.AddDevice(InputScript.Parse("1.0 down W\n", "s.txt"));

        w.Host.Step(firstFrame);
        int frames = 1;
        while (!w.Runtime.Input.GetKey(Key.W) && frames < 200)
        {
            Assert.True(w.Runtime.Time.UnscaledTimeAsDouble < 1.0 - 1e-6, $"W missing at {w.Runtime.Time.UnscaledTimeAsDouble:0.000} s");
            w.Host.Step(1.0 / 60);
            frames++;
        }

        Assert.True(w.Runtime.Input.GetKeyDown(Key.W));
        Assert.InRange(w.Runtime.Time.UnscaledTimeAsDouble, 1.0 - 1e-6, 1.0 + (1.0 / 60));
    }
}
