/*
 * Exercises the scenery behaviours that react to a camera, a clock or a random draw, and checks
 * the state they leave on scene objects and materials. Each scenario builds a fresh TestWorld,
 * adds the component, lets simulated time pass and then asserts. Two go differently: TurnTimes
 * moves the camera before each frame and logs heading changes, and the lights test hands clock
 * values straight to Step, so it can pick exact fractions of a second.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.World;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.World;

public sealed class FacingPropTests
{
    /// <summary>Frame times at which the tree's heading changed while the camera circles it.</summary>
    private static List<double> TurnTimes(TreeType type, double seconds)
    {
        using var w = new TestWorld();
        SceneObject camObj = w.Create("Car Camera");
        // The tree takes its camera from this static field, so it has to be filled before frames
        // run; left empty, the tree would be in the missing-camera case below and keep its
        // heading.
        PlayerCarCamera.Vehicle_MainCamera = camObj.AddComponent<Camera>();
        SceneObject tree = w.Create("Tree");
        tree.AddComponent<TreesLookAtCar>()._treeType = type;
        var turns = new List<double>();
        Quaternion last = tree.Transform.Rotation;
        double end = w.Runtime.Time.TimeAsDouble + seconds;
        while (w.Runtime.Time.TimeAsDouble < end)
        {
            // Simulated seconds serve as the angle in radians, so the camera circles at radius 50
            // once in about 6.28 s. It moves before each frame, so a refresh has a new direction
            // to turn to.
            double a = w.Runtime.Time.TimeAsDouble;
            camObj.Transform.Position = new Vector3(MathF.Cos((float)a) * 50, 3, MathF.Sin((float)a) * 50);
            w.Frames(1);
            if (tree.Transform.Rotation != last)
            {
                turns.Add(w.Runtime.Time.TimeAsDouble);
                last = tree.Transform.Rotation;
            }
        }

        return turns;
    }

    [Fact]
    public void TreesTurnOnTheirTypesTimers()
    {
        List<double> far = TurnTimes(TreeType.Far, 12);
        Assert.InRange(far.Count, 2, 5);
        // Zip pairs each turn with the next one. Gaps of at least 2.571 s let at most five turns
        // into 12 s (0, 2.571, 5.142, 7.713 and 10.284 at the earliest); 0.02 s is the slack for
        // frame steps.
        Assert.All(far.Zip(far.Skip(1)), p => Assert.True(p.Second - p.First >= 2.571 - 0.02, $"far turns {p.First} and {p.Second}"));

        List<double> close = TurnTimes(TreeType.Close, 3);
        // Indexing the first turn also fails the test if the tree did not turn at all, which the
        // pairwise check below would let through on an empty list.
        Assert.True(close[0] <= 0.12 + 0.02);
        Assert.All(close.Zip(close.Skip(1)), p => Assert.True(p.Second - p.First <= 0.165 + 0.02, $"close turns {p.First} and {p.Second}"));
        Assert.Empty(TurnTimes((TreeType)7, 2));
    }

    [Fact]
    public void ATreeWithoutACarCameraSaysSoAndStaysPut()
    {
        using var w = new TestWorld();
        SceneObject tree = w.Create("Tree");
        tree.AddComponent<TreesLookAtCar>()._treeType = TreeType.Close;
        w.Host.RunFor(1);
        Assert.Contains(w.LogSink.Entries, e => e.Message == TreesLookAtCar.MissingCamera);
        Assert.Equal(Quaternion.Identity, tree.Transform.Rotation);
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(201f, false)]
    public void AProjectorShadowExistsOnlyNearTheCamera(float distance, bool shown)
    {
        using var w = new TestWorld();
        SceneObject cam = w.Create("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, 0, distance);
        SceneObject shadow = w.Create("Shadow");
        // The shadow starts in the opposite state, so both rows pass only if the component really
        // switches it. The limit is inclusive: 200 shows the shadow, 201 hides it.
        shadow.SetActive(!shown);
        w.Create("Prop").AddComponent<CameraDistance>().ProjectorShadow = shadow;
        w.Host.RunFor(0.5);
        Assert.Equal(shown, shadow.ActiveSelf);
    }

    [Fact]
    public void BillboardsStayParallelToTheCamerasViewPlane()
    {
        using var w = new TestWorld();
        SceneObject camObj = w.Create("Cam");
        camObj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.1f);
        Camera cam = camObj.AddComponent<Camera>();
        SceneObject board = w.Create("Board");
        board.Transform.Position = new Vector3(10, 2, 30);
        board.AddComponent<CameraFacing>().referenceCamera = cam;
        w.Host.RunFor(0.2);
        // A dot product of -1 means the board looks exactly against the camera's direction, and 1
        // for the up vectors means it shares the camera's roll. The board stands off the camera's
        // axis, so turning towards the camera's position would give another result.
        Assert.Equal(-1f, Vector3.Dot(board.Transform.Forward, camObj.Transform.Forward), 3);
        Assert.Equal(1f, Vector3.Dot(board.Transform.Up, camObj.Transform.Up), 3);
    }

    [Fact]
    public void AMapBillboardWithoutAMapCameraKeepsLookingAndNeverTurnsThenFacesOneOnceFound()
    {
        using var w = new TestWorld();
        SceneObject board = w.Create("Board");
        CameraFacingMap facing = board.AddComponent<CameraFacingMap>();
        w.Host.RunFor(2.0);
        // A lookup that is still scheduled is how the component waits for a camera; once one is
        // found, the schedule must end, as asserted further down.
        Assert.True(facing.IsInvoking(nameof(CameraFacingMap.FindMapCamera)));
        Assert.Equal(Quaternion.Identity, board.Transform.Rotation);

        SceneObject map = w.Create("Map Camera");
        map.Tag = CameraFacingMap.MapCameraTag;
        map.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        map.AddComponent<Camera>();
        w.Host.RunFor(0.6);
        Assert.False(facing.IsInvoking(nameof(CameraFacingMap.FindMapCamera)));
        Assert.Equal(-1f, Vector3.Dot(board.Transform.Forward, map.Transform.Forward), 3);
    }

    [Fact]
    public void GrassGetsItsOwnDensityAndSpeedInTheirRanges()
    {
        using var w = new TestWorld();
        var shared = new Material();
        var speeds = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            SceneObject o = w.Create("Grass");
            o.AddComponent<MeshRenderer>().SharedMaterial = shared;
            o.AddComponent<Density_RandomValue>();
            Material m = o.GetComponent<MeshRenderer>()!.Material!;
            Assert.InRange(m.GetFloat("_Density"), 1f, 1.5f);
            Assert.InRange(m.GetFloat("_Speed"), 0.005f, 0.035f);
            speeds.Add(m.GetFloat("_Speed"));
        }

        Assert.True(speeds.Count > 40);
        // The values read above came from the renderer's own Material. Had they been written to
        // the shared one, each clump of grass would overwrite the others.
        Assert.False(shared.HasProperty("_Speed"));
    }

    [Fact]
    public void LightsToggleEveryFrameWithinASecondThenRestUntilTheNext()
    {
        using var w = new TestWorld();
        SceneObject red = w.Create("Red");
        SceneObject blue = w.Create("Blue");
        red.SetActive(false);
        blue.SetActive(false);
        AnimatedLights l = w.Create("Pair").AddComponent<AnimatedLights>();
        l.redLight = red;
        l.blueLight = blue;
        // changeTime holds a whole second. Steps at 10.3, 10.35 and 10.6 flip the pair and leave
        // it at 10; the step at 10.9 moves it to 11, and 10.95 is still short of that, so nothing
        // changes.
        l.Step(10.3f);
        Assert.True(red.ActiveSelf && blue.ActiveSelf);
        Assert.Equal(10, l.changeTime);
        l.Step(10.35f);
        Assert.False(red.ActiveSelf || blue.ActiveSelf);
        Assert.Equal(10, l.changeTime);

        // Once the off delay carries past the whole second, the pair rests until 11.
        l.Step(10.6f);
        Assert.True(red.ActiveSelf);
        Assert.Equal(10, l.changeTime);
        l.Step(10.9f);
        Assert.Equal(11, l.changeTime);
        l.Step(10.95f);
        Assert.Equal(11, l.changeTime);
    }
}
