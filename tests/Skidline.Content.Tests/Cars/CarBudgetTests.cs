using Skidline.Content.Cars;
using Skidline.Content.Wheels;
using Skidline.Engine.Rendering;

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
            WheelMeshSet w = WheelMeshes.Get(d.WheelStyle, d.WheelRadius, i % 2 == 1);
            tris += Triangles(w.Wheel) + Triangles(w.Disc) + Triangles(w.Caliper);
        }

        Assert.InRange(tris, 3000, 5000);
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
