/*
 * Holds every car to a cost range, first in triangles and then in draw calls. The triangle test
 * adds up the full-detail meshes and four wheels without building a scene, while the draw test
 * instantiates the car and asks each active renderer which mesh it would show from three
 * distances. Both ranges have a lower bound too, so a car that loses parts fails as well.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Wheels;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

public sealed class CarBudgetTests
{
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void EveryCarWithItsWheelsStaysWithinTheTriangleBudget(int index)
    {
        CarDesign d = CarDesigns.All[index];
        CarMeshes m = CarFactory.MeshesOf(index);
        int tris = Triangles(m.Body) + Triangles(m.Glass) + Triangles(m.Headlights) + Triangles(m.Taillights)
            + Triangles(m.Cabin) + Triangles(m.SteeringWheel) + Triangles(m.Shadow) + Triangles(m.Plates!);
        for (int i = 0; i < 4; i++)
        {
            // The last argument alternates, so two wheels of each variant are counted.
            WheelMeshSet w = WheelMeshes.Get(d.WheelStyle, d.WheelRadius, i % 2 == 1);
            tris += Triangles(w.Wheel) + Triangles(w.Disc) + Triangles(w.Caliper);
        }

        Assert.InRange(tris, 3000, 5000);
    }

    // Draw calls are what this renderer pays for most: a car near, a few lengths off and far away.
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void EveryCarStaysWithinItsDrawBudgetNearMidAndFar(int index)
    {
        using var w = new TestWorld();
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index], Vector3.Zero, Quaternion.Identity);
        int Draws(float distance)
        {
            // Normalising first puts the camera exactly the given distance from the origin, where
            // the car stands.
            Vector3 camera = Vector3.Normalize(new Vector3(0.6f, 0.3f, 1f)) * distance;
            // A renderer with no mesh at this distance costs nothing; otherwise each submesh
            // holding at least one triangle counts as one draw.
            return car.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.IsActiveAndEnabled)
                .Select(r => r.MeshFor(camera, 1f))
                .Sum(m => m is null ? 0 : Enumerable.Range(0, m.SubMeshCount).Count(s => m.GetTriangles(s).Length > 0));
        }

        Assert.InRange(Draws(8f), 20, 28);
        Assert.InRange(Draws(30f), 10, 17);
        Assert.InRange(Draws(80f), 1, 5);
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
