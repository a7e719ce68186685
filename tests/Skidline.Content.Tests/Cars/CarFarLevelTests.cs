/*
 * Checks how a car sheds detail as the camera moves away. One test compares the far mesh itself
 * with the near body; the others instantiate a car, place a camera behind it and collect what each
 * active renderer's MeshFor returns, where null means nothing is drawn. The inline distances sit
 * on both sides of each switch, so moving a switch past one of them fails a row.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

public sealed class CarFarLevelTests
{
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void EveryFarMeshIsSmallAndUsesTheBodysMaterials(int index)
    {
        Mesh far = CarFactory.FarMeshOf(index);
        // Materials go by submesh, so the far mesh needs as many submeshes as the body for the
        // same list to fit it.
        Assert.Equal(CarFactory.MeshesOf(index).Body.SubMeshCount, far.SubMeshCount);
        Assert.InRange(Triangles(far), 250, 1000);
        // The far car is the near car's size: nothing shrinks or jumps when it switches.
        Bounds near = CarFactory.MeshesOf(index).Body.Bounds;
        Assert.True(Vector3.Distance(near.Size, far.Bounds.Size) < 0.35f, $"near {near.Size}, far {far.Bounds.Size}");
    }

    /// <summary>
    /// What a camera at a distance behind the car draws of it: the full car near, the far mesh alone
    /// (with the blob shadow) beyond the switch, which the quality's bias moves.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 1f, false)]
    [InlineData(0, 54f, 1f, false)]
    [InlineData(0, 56f, 1f, true)]
    [InlineData(0, 300f, 1f, true)]
    [InlineData(0, 60f, 1.2f, false)]
    [InlineData(0, 67f, 1.2f, true)]
    [InlineData(59, 80f, 1f, true)]
    [InlineData(59, 20f, 1f, false)]
    public void BeyondTheSwitchDistanceOnlyTheFarMeshIsDrawn(int index, float distance, float bias, bool far)
    {
        using var w = new TestWorld();
        var at = new Vector3(3, 0.5f, 4);
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index], at, Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0));
        // Set back along the car's own forward axis, because the car is turned by 0.6 rad, then
        // raised 2.5 m. The lift barely alters the range: 54 m back is about 54.06 m away, so the
        // rows at 54 and 56 still bracket the switch. With a bias of 1.2 the rows at 60 and 67
        // bracket it instead.
        Vector3 camera = at - (car.Transform.Forward * distance) + new Vector3(0, 2.5f, 0);
        var drawn = new List<Mesh>();
        foreach (MeshRenderer r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.IsActiveAndEnabled && r.MeshFor(camera, bias) is { } m)
            {
                drawn.Add(m);
            }
        }

        int tris = drawn.Sum(Triangles);
        if (far)
        {
            Assert.Contains(CarFactory.FarMeshOf(index), drawn);
            Assert.InRange(tris, 250, 1000);
            // The far mesh and the shadow; a third entry would mean some near part failed to
            // switch off.
            Assert.Equal(2, drawn.Count);
        }
        else
        {
            Assert.DoesNotContain(CarFactory.FarMeshOf(index), drawn);
            Assert.InRange(tris, 3000, 5000);
        }
    }

    // Other cars a few lengths away keep their body, glass, lights and wheels but drop eleven tiny draws.
    [Theory]
    [InlineData(10f, true)]
    [InlineData(15f, true)]
    [InlineData(17f, false)]
    [InlineData(40f, false)]
    public void BrakesSteeringWheelAndCabinDrawOnlyClose(float distance, bool details)
    {
        using var w = new TestWorld();
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[9], Vector3.Zero, Quaternion.Identity);
        Vector3 camera = -car.Transform.Forward * distance;
        var drawn = car.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.MeshFor(camera, 1f) is not null).Select(r => r.SceneObject.Name).ToList();
        // Eleven when close: four discs, four calipers, the steering wheel, the cabin and the
        // plates.
        string[] small = [.. drawn.Where(n => n.StartsWith("BrakeDisc", StringComparison.Ordinal) || n.StartsWith("Caliper", StringComparison.Ordinal) || n is "Steering Wheel" or "Cabin" or "Plates")];
        Assert.Equal(details ? 11 : 0, small.Length);
        Assert.Contains("Body", drawn);
        Assert.Contains("Glass", drawn);
        Assert.Equal(4, drawn.Count(n => n.StartsWith("Wheel_", StringComparison.Ordinal)));
    }

    private static int Triangles(Mesh m)
    {
        int n = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            n += m.GetTriangles(s).Length / 3;
        }

        return n;
    }
}
