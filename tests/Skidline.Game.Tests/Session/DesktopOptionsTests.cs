/*
 * Checks how the desktop options are read from a settings store that is kept in memory and starts
 * empty: the defaults, the cycle of frame rate limits and the bounds of the volume.
 */
using Skidline.Engine.Settings;
using Skidline.Game.Customization;

namespace Skidline.Game.Tests.Session;

public class DesktopOptionsTests
{
    [Fact]
    public void With_nothing_stored_every_option_is_the_game_as_it_was()
    {
        SettingsStore s = SettingsStore.InMemory();
        Assert.Equal(30, DesktopOptions.FrameRateTarget(s));
        Assert.True(DesktopOptions.VSync(s));
        Assert.False(DesktopOptions.FullScreen(s));
        Assert.Equal(1f, DesktopOptions.MasterVolume(s));
        Assert.False(DesktopOptions.ShowDriveButtons(s));
    }

    /// <summary>
    /// The cycle runs 30, 60, 0 and back to 30. A limit of 0 is handed on as a target of -1. A
    /// stored 45 is treated as 30, so the next step is 60.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 60)]
    [InlineData(60, 0, -1)]
    [InlineData(0, 30, 30)]
    [InlineData(45, 60, 60)] // an unknown stored limit counts as the default
    public void The_frame_rate_limit_cycles_30_60_display(int stored, int next, int target)
    {
        SettingsStore s = SettingsStore.InMemory();
        s.SetInt(DesktopOptions.FrameRateLimitPref, stored);
        Assert.Equal(next, DesktopOptions.CycleFrameRateLimit(s));
        Assert.Equal(target, DesktopOptions.FrameRateTarget(s));
    }

    /// <summary>
    /// Values outside the range go to the nearer bound. NaN compares false with both bounds, so it
    /// needs its own rule and becomes full volume.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_stored_volume_is_kept_within_0_and_1(float stored, float used)
    {
        SettingsStore s = SettingsStore.InMemory();
        s.SetFloat(DesktopOptions.MasterVolumePref, stored);
        Assert.Equal(used, DesktopOptions.MasterVolume(s));
    }
}
