/*
 * Pins down the numbers AudioMath returns for rolloff, Doppler and pan, with no world or mixer
 * involved. The tests pass plain values to static methods and compare the results with ones worked
 * out by hand. They share no state, so they can run in any order.
 */
using System.Numerics;
using Skidline.Engine.Audio;

namespace Skidline.Engine.Tests.Audio;

public class AudioMathTests
{
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    public void Attenuation_is_full_inside_min_falls_between_and_holds_past_max(AudioRolloffMode mode, float distance, float expected)
    {
        // Logarithmic is min over distance, so 8 gives 2 / 8 = 0.25, and past 20 it holds at 2 /
        // 20. Linear falls from min to max, so 11 gives (20 - 11) / 18 = 0.5. The curve can be
        // null because neither mode needs one.
        Assert.Equal(expected, AudioMath.Attenuation(mode, null, distance, minDistance: 2f, maxDistance: 20f), 4);
    }

    [Fact]
    public void Custom_rolloff_reads_the_curve_at_distance_over_max()
    {
        var curve = new AudioCurve((0f, 1f), (0.5f, 0.2f), (1f, 0f));
        Assert.Equal(1f, AudioMath.Attenuation(AudioRolloffMode.Custom, curve, 0f, 1f, 50f), 4);
        // 12.5 / 50 = 0.25 lies halfway between the first two keys, 1 and 0.2, hence 0.6.
        Assert.Equal(0.6f, AudioMath.Attenuation(AudioRolloffMode.Custom, curve, 12.5f, 1f, 50f), 4);
        Assert.Equal(0.2f, AudioMath.Attenuation(AudioRolloffMode.Custom, curve, 25f, 1f, 50f), 4);
        Assert.Equal(0f, AudioMath.Attenuation(AudioRolloffMode.Custom, curve, 80f, 1f, 50f), 4);
    }

    [Fact]
    public void Doppler_rises_while_closing_in_and_falls_while_parting()
    {
        Vector3 toSource = Vector3.UnitZ;
        Vector3 towardListener = new(0, 0, -30);
        // 343 is the speed of sound in metres per second; closing in at 30 divides it by 343 - 30.
        Assert.Equal(343f / 313f, AudioMath.DopplerFactor(toSource, towardListener, Vector3.Zero, 1f), 4);
        Assert.Equal(343f / 373f, AudioMath.DopplerFactor(toSource, -towardListener, Vector3.Zero, 1f), 4);
        Assert.True(AudioMath.DopplerFactor(toSource, Vector3.Zero, new Vector3(0, 0, 30), 1f) > 1f, "a listener driving at the source hears it higher");
        Assert.Equal(1f, AudioMath.DopplerFactor(toSource, towardListener, Vector3.Zero, 0f));
        Assert.Equal(1f, AudioMath.DopplerFactor(toSource, new Vector3(30, 0, 0), Vector3.Zero, 1f), 4);
        // The level scales the speed: 30 * 5 = 150, and 343 - 150 = 193.
        Assert.Equal(343f / 193f, AudioMath.DopplerFactor(toSource, towardListener, Vector3.Zero, 5f), 4);
        // 70 * 5 = 350 passes the speed of sound, where the plain ratio turns negative, so the
        // factor is capped.
        Assert.Equal(AudioMath.MaxDoppler, AudioMath.DopplerFactor(toSource, new Vector3(0, 0, -70), Vector3.Zero, 5f));
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    public void Pan_keeps_the_centre_at_full_level_and_silences_the_far_side(float pan, float left, float right)
    {
        // At the centre both sides are 1, not an equal-power 0.707, so centring a source does not
        // lower it.
        AudioMath.Pan(pan, out float l, out float r);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
    }
}
