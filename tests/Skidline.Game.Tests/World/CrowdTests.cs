/*
 * Checks how spectators and scenery react to the player's car and to the camera: groups measure
 * the car's distance, figures turn towards their target, and objects and animations switch off
 * when not needed. Each test builds a small world, runs it for some simulated seconds, moves the
 * car or camera and runs it again. The runs between a move and its check are needed because the
 * components only react while the world is running. Headings are compared as yaw, where 0 is +z
 * and 90 is +x.
 */
using System.Numerics;
using Skidline.Engine.Animation;
using Skidline.Engine.Core;
using Skidline.Game.World;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.World;

public sealed class CrowdTests
{
    /// <summary>
    /// The Player tag is what marks this object as the car; the tests never hand it to a component
    /// directly.
    /// </summary>
    private static SceneObject Car(TestWorld w, Vector3 at)
    {
        SceneObject car = w.Create("Car");
        car.Tag = Tags.Player;
        car.Transform.Position = at;
        return car;
    }

    /// <summary>Yaw of the object's forward, in degrees from +z towards +x.</summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(300f, true)]
    [InlineData(300.1f, false)]
    public void AGroupCountsTheCarCloseUpToThreeHundredUnitsInclusive(float distance, bool close)
    {
        using var w = new TestWorld();
        w.Create("Managers").AddComponent<PlayerCarTransform>();
        Car(w, new Vector3(distance, 0, 0));
        GroupDistanceToPlayerCar g = w.Create("Group").AddComponent<GroupDistanceToPlayerCar>();
        w.Host.RunFor(2.0);
        // The group stores the squared distance. 300 gives 90000 and 300.1 gives 90060, so a
        // tolerance of 0.5 still keeps the two cases apart.
        Assert.Equal(distance * distance, g.carDistance, 0.5f);
        Assert.Equal(close, g.CarIsClose);
    }

    [Fact]
    public void SpectatorsTurnAboutTheVerticalOnlyAndOnlyWhileTheirGroupHasTheCarClose()
    {
        using var w = new TestWorld();
        w.Create("Managers").AddComponent<PlayerCarTransform>();
        // The car stands 20 units higher than the figure, so a figure that looked straight at it
        // would tilt. The check that forward has no y part relies on this height.
        SceneObject car = Car(w, new Vector3(50, 20, 0));
        // The manager runs with the car present before the group and figure are created.
        w.Host.RunFor(0.3);
        SceneObject groupObj = w.Create("Group");
        GroupDistanceToPlayerCar g = groupObj.AddComponent<GroupDistanceToPlayerCar>();
        SceneObject fig = w.Create("Fig", groupObj.Transform);
        fig.AddComponent<AudienceLookAtCar>().groupDistToCar = g;
        w.Host.RunFor(2.0);
        Assert.Equal(90f, Yaw(fig.Transform), 1f);
        Assert.Equal(0f, fig.Transform.Forward.Y, 4);

        // Far away the group lets go, and the figure keeps its last heading.
        car.Transform.Position = new Vector3(-400, 0, 0);
        w.Host.RunFor(2.0);
        Assert.False(g.CarIsClose);
        // The heading is read only after the group has let go, because the figure may still have
        // turned while the car was moving out of range.
        float kept = Yaw(fig.Transform);
        // Still 400 units away but in another direction: a figure that kept following would now
        // face 180 degrees.
        car.Transform.Position = new Vector3(0, 0, -400);
        w.Host.RunFor(1.0);
        Assert.Equal(kept, Yaw(fig.Transform), 1f);
    }

    [Fact]
    public void ACarUpdateTurnsASpectatorWhateverTheDistanceOrRefreshesItsCarWhenGone()
    {
        using var w = new TestWorld();
        w.Create("Managers").AddComponent<PlayerCarTransform>();
        // 1000 units is far outside the group's range of 300, so any turn in this test has to come
        // from the direct notification.
        SceneObject car = Car(w, new Vector3(0, 0, 1000));
        w.Host.RunFor(0.3);
        GroupDistanceToPlayerCar g = w.Create("Group").AddComponent<GroupDistanceToPlayerCar>();
        SceneObject fig = w.Create("Fig");
        // The figure starts with its back to the car, at 180 degrees, so staying put and turning
        // give clearly different yaws.
        fig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        AudienceLookAtCar look = fig.AddComponent<AudienceLookAtCar>();
        look.groupDistToCar = g;
        w.Host.RunFor(1.0);
        // The absolute value is needed because a heading of half a turn can come out as either
        // +180 or -180.
        Assert.Equal(180f, MathF.Abs(Yaw(fig.Transform)), 1f);
        look.OnPlayerCarUpdate();
        w.Host.RunFor(0.2);
        Assert.Equal(0f, Yaw(fig.Transform), 1f);

        // The car is replaced: the first notification only takes the new car, the next one turns.
        w.Runtime.DestroyImmediate(car);
        SceneObject next = Car(w, new Vector3(1000, 0, 0));
        w.Host.RunFor(0.2);
        look.OnPlayerCarUpdate();
        // This run gives a turn time to show, so the unchanged yaw of 0 proves that the first
        // notification only swapped the reference. Facing the new car would be 90.
        w.Host.RunFor(0.2);
        Assert.Same(next.Transform, look.PlayerCarTransf);
        Assert.Equal(0f, Yaw(fig.Transform), 1f);
        look.OnPlayerCarUpdate();
        w.Host.RunFor(0.2);
        Assert.Equal(90f, Yaw(fig.Transform), 1f);
    }

    [Fact]
    public void FlatSpectatorsTurnOnlyWithinTheirCameraDistance()
    {
        using var w = new TestWorld();
        w.Create("Managers").AddComponent<PlayerCarTransform>();
        // Car, group and figure all sit at the origin. The group therefore counts as close
        // throughout, and a yaw of 90 can only come from facing the camera at +x.
        Car(w, Vector3.Zero);
        SceneObject cam = w.Create("Cam");
        cam.Transform.Position = new Vector3(220, 0, 0);
        GroupDistanceToPlayerCar g = w.Create("Group").AddComponent<GroupDistanceToPlayerCar>();
        SceneObject fig = w.Create("Flat");
        Lod3AudienceLookAtCar look = fig.AddComponent<Lod3AudienceLookAtCar>();
        look.groupDistToCar = g;
        look.PlayerCarCamTsf = cam.Transform;
        Lod3DistanceToPlayerCar dist = fig.AddComponent<Lod3DistanceToPlayerCar>();
        dist.playerCarCamera = cam.Transform;
        w.Host.RunFor(4.0);
        Assert.True(look.Enabled);
        Assert.Equal(90f, Yaw(fig.Transform), 1f);

        // Just beyond 223.6 the turning switches off; from then on the figure stays as it is.
        cam.Transform.Position = new Vector3(0, 0, 224);
        w.Host.RunFor(4.0);
        Assert.False(look.Enabled);
        // Read after the switch-off, since the figure may have begun to follow the camera before
        // its distance was checked again.
        float kept = Yaw(fig.Transform);
        // The camera is still 224 away, on the other side. A figure that was still turning would
        // face -90.
        cam.Transform.Position = new Vector3(-224, 0, 0);
        w.Host.RunFor(0.8);
        Assert.Equal(kept, Yaw(fig.Transform), 1f);
    }

    /// <summary>
    /// No car exists here: what counts is the distance to the object tagged as main camera. The
    /// switch lies somewhere between 170 and 180 units.
    /// </summary>
    [Fact]
    public void ObjectsShowOnlyWhileTheMainCameraIsNear()
    {
        using var w = new TestWorld();
        SceneObject cam = w.Create("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(170, 0, 0);
        SceneObject shown = w.Create("Shown");
        // Starting hidden makes the first check meaningful, as the object has to be switched on
        // and not merely left on.
        shown.SetActive(false);
        Object_DistanceToPlayerCar d = w.Create("Group").AddComponent<Object_DistanceToPlayerCar>();
        d.gosToDisable.Add(shown);
        w.Host.RunFor(2.0);
        Assert.True(shown.ActiveSelf);
        cam.Transform.Position = new Vector3(180, 0, 0);
        w.Host.RunFor(2.0);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void ASpectatorPlaysItsIdleThenFreezesWithinAFractionOfASecond()
    {
        using var w = new TestWorld();
        w.Create("Managers").AddComponent<PlayerCarTransform>();
        Car(w, new Vector3(40, 0, 0));
        SceneObject fig = w.Create("Fig");
        SceneObject arms = w.Create("Arms", fig.Transform);
        FigureAnimator anim = fig.AddComponent<FigureAnimator>();
        // The clip turns the child named Arms by 1 rad over half a second, which gives the test a
        // visible pose to compare.
        anim.AddClip(new FigureClip("Idle", new FigureTrack("Arms", [new(0f, Quaternion.Identity), new(0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f))])));
        fig.AddComponent<AnimatorsAnimationState>();
        w.Host.RunFor(0.2);
        Assert.True(anim.Enabled);
        Assert.True(anim.PosedFrames > 1);
        // Together with the first run this makes 0.85 s, past the clip's 0.5 s, and by then the
        // animator has to be disabled.
        w.Host.RunFor(0.65);
        Assert.False(anim.Enabled);
        Assert.Equal(FigureCulling.CullCompletely, anim.CullingMode);
        int posed = anim.PosedFrames;
        Quaternion pose = arms.Transform.LocalRotation;
        w.Host.RunFor(2.0);
        // Two more seconds may add no posed frame and may not move the arms, so the figure is
        // frozen in its last pose and not reset.
        Assert.Equal(posed, anim.PosedFrames);
        Assert.Equal(pose, arms.Transform.LocalRotation);
    }
}
