/*
 * Checks how figure clips are sampled and played back. The sampling tests call FigureClip.Sample
 * directly with hand-made keys, while the playback test drives a FigureAnimator in a TestWorld and
 * reads the posed arm. Poses turn about one axis between identity and Up, so Angle can reduce a
 * pose to a number of radians to compare.
 */
using System.Numerics;
using Skidline.Engine.Animation;
using Skidline.Engine.Core;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Animation;

public sealed class FigureAnimatorTests
{
    /// <summary>
    /// One radian, so a blend halfway from identity measures 0.5 in Angle.
    /// </summary>
    private static readonly Quaternion Up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);

    /// <summary>
    /// Abs treats q and -q as the same rotation, and Clamp stops a W rounded just above 1 from
    /// making Acos return NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.25f, 0.25f)]
    [InlineData(-0.5f, 0.5f)]
    public void SamplesInterpolateBetweenKeysAndWrapAroundTheClip(float time, float expected)
    {
        // With a length of 2, time 2.25 wraps to 0.25 and -0.5 wraps to 1.5, halfway down from Up,
        // which gives 0.5.
        FigureKey[] keys = [new(0f, Quaternion.Identity), new(1f, Up), new(2f, Quaternion.Identity)];
        Assert.Equal(expected, Angle(FigureClip.Sample(keys, time, 2f)), 3);
    }

    [Fact]
    public void EmptyAndSingleKeyTracksHoldTheirPose()
    {
        Assert.Equal(Quaternion.Identity, FigureClip.Sample([], 3f, 1f));
        Assert.Equal(Up, FigureClip.Sample([new(0.3f, Up)], 3f, 0f));
    }

    [Fact]
    public void PlaybackPosesPartsOnTheGameClockAndADisabledAnimatorFreezes()
    {
        using var w = new TestWorld();
        SceneObject fig = w.Create("Figure");
        SceneObject arm = w.Create("Arm", w.Create("Body", fig.Transform).Transform);
        FigureAnimator a = fig.AddComponent<FigureAnimator>();
        a.AddClip(new FigureClip("Idle", new FigureTrack("Arm", [new(0f, Quaternion.Identity), new(1f, Up), new(2f, Quaternion.Identity)])));
        a.AddClip(new FigureClip("Cheer", new FigureTrack("Arm", [new(0f, Up), new(1f, Up)])));
        a.Play("Base Layer.Idle");
        a.StartPlayback();
        Assert.Equal("Idle", a.CurrentState);
        double t0 = w.Runtime.Time.TimeAsDouble;
        w.Host.RunFor(0.5);
        // Idle turns one radian in its first second, so the angle equals the game time elapsed
        // since Play.
        Assert.Equal((float)(w.Runtime.Time.TimeAsDouble - t0), Angle(arm.Transform.LocalRotation), 2);

        a.Enabled = false;
        int posed = a.PosedFrames;
        Quaternion held = arm.Transform.LocalRotation;
        w.Host.RunFor(1.0);
        Assert.Equal(posed, a.PosedFrames);
        Assert.Equal(held, arm.Transform.LocalRotation);

        // A cross-fade blends from the old pose and ends on the new clip.
        a.Enabled = true;
        a.Play("Idle");
        a.CrossFade("Cheer", 0.5f);
        w.Frames(1);
        float mid = Angle(arm.Transform.LocalRotation);
        Assert.InRange(mid, 0f, 0.99f);
        // 0.6 s outlasts the 0.5 s fade, so Cheer's constant one radian is all that remains.
        w.Host.RunFor(0.6);
        Assert.Equal(1f, Angle(arm.Transform.LocalRotation), 3);
        Assert.Equal("Cheer", a.CurrentState);

        // An unknown state changes nothing.
        a.Play("Missing");
        Assert.Equal("Cheer", a.CurrentState);
    }
}
