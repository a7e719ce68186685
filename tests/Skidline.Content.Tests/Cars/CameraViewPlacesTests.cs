/*
 * Checks, for a handful of cars, that the second and third camera transforms in the car's switch
 * list sit where their views need them. Each case instantiates the template unrotated at the
 * origin, then holds the view positions against limits taken from the car's meshes and box
 * collider.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

/// <summary>Where the car's own views 2 and 3 put the camera: before the front bumper, and in the driver's seat.</summary>
public sealed class CameraViewPlacesTests
{
    public static TheoryData<int> Cars() => new() { 0, 9, 16, 24, 37, 54, 59 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_bumper_view_looks_ahead_from_before_the_nose_and_the_cockpit_view_sits_behind_the_windscreen_under_the_roof(int index)
    {
        using var w = new TestWorld();
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index], Vector3.Zero, Quaternion.Identity);
        List<Transform> views = car.GetComponent<VehicleControl>()!.carSetting.cameraSwitchView;
        CarMeshes m = CarFactory.MeshesOf(index);
        BoxCollider hull = car.GetComponent<BoxCollider>()!;
        float nose = m.Body.Vertices.Max(v => v.Z);

        // Brought into the car's own space so that it compares directly with the mesh's nose, belt
        // and roof figures.
        Vector3 bumper = car.Transform.InverseTransformPoint(views[1].Position);
        Assert.True(bumper.Z > nose, $"bumper view at z {bumper.Z:F2} behind the nose at {nose:F2}");
        Assert.InRange(bumper.Y, 0.2f, m.BeltHeight);
        // Above 0.99 allows about 8 degrees off straight ahead; world +Z means ahead only because
        // the car was placed unrotated.
        Assert.True(Vector3.Dot(views[1].Forward, Vector3.UnitZ) > 0.99f);

        Vector3 eye = car.Transform.InverseTransformPoint(views[2].Position);
        Assert.InRange(eye.Y, m.BeltHeight, m.RoofHeight - 0.15f);
        Assert.InRange(eye.Z, m.CabinRearZ, m.CabinFrontZ);
        Assert.True(eye.X < 0f && MathF.Abs(eye.X) < hull.Size.X / 2, $"the driver sits at x {eye.X:F2}");
        Assert.True(Vector3.Dot(views[2].Forward, Vector3.UnitZ) > 0.99f);
    }
}
