using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Police;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Cars;

/// <summary>What the cars' looks must keep: open arches, baked shade, their plates, a police bar that lights and goes dark.</summary>
public sealed class CarLooksTests
{
    // The wheels stand in arches cut out of the body: no body vertex lies inside any tyre.
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void NoTyreEverStandsInsideTheBody(int index)
    {
        CarDesign d = CarDesigns.All[index];
        CarMeshes m = CarFactory.MeshesOf(index);
        float r = d.WheelRadius, halfTread = r * 0.34f;
        var inside = new List<Vector3>();
        foreach (Vector3 p in m.Body.Vertices)
        {
            foreach (float az in (float[])[m.FrontAxleZ, m.RearAxleZ])
            {
                bool acrossTread = MathF.Abs(MathF.Abs(p.X) - m.TrackHalf) < halfTread;
                if (acrossTread && new Vector2(p.Z - az, p.Y - r).Length() < r * 0.98f)
                {
                    inside.Add(new Vector3(p.X, p.Y, p.Z - az));
                }
            }
        }

        Assert.True(inside.Count == 0, $"{inside.Count} body vertices inside a tyre of radius {r:F2}, e.g. (x, y, z from the axle) {string.Join(" ", inside.Take(4))}");
    }

    // Looking up from the top of each tyre, the arch's roof faces the eye: were it turned away, the
    // culled roof and the body's inside would let the sky show through the wheel well.
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void EachArchRoofFacesTheTyreBelowIt(int index)
    {
        CarDesign d = CarDesigns.All[index];
        CarMeshes m = CarFactory.MeshesOf(index);
        Vector3[] v = m.Body.Vertices;
        var tris = Enumerable.Range(0, m.Body.SubMeshCount).SelectMany(m.Body.GetTriangles).ToArray();
        Vector3 Winding(int t) => Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);

        // Which winding faces outwards: the one the roof's highest triangle shows to the sky.
        int roof = Enumerable.Range(0, tris.Length / 3).Select(k => k * 3).MaxBy(t => v[tris[t]].Y + v[tris[t + 1]].Y + v[tris[t + 2]].Y);
        float outwards = MathF.Sign(Winding(roof).Y);
        foreach (float az in (float[])[m.FrontAxleZ, m.RearAxleZ])
        {
            foreach (int side in (int[])[-1, 1])
            {
                // Over the tread's inner half: on a round nose the plan can end short of the tyre's outer edge.
                var from = new Vector3(side * (m.TrackHalf - (0.3f * d.WheelRadius)), (2 * d.WheelRadius) + 0.01f, az);
                (float dist, int hit) = (float.PositiveInfinity, -1);
                for (int t = 0; t < tris.Length; t += 3)
                {
                    if (UpwardHit(from, v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]) is float h && h < dist)
                    {
                        (dist, hit) = (h, t);
                    }
                }

                Assert.True(hit >= 0, $"{d.Name}: nothing above the tyre at {from}");
                Assert.True(MathF.Sign(-Winding(hit).Y) == outwards, $"{d.Name}: the arch roof {dist:F2} m above the tyre at {from} faces away from it");
            }
        }
    }

    /// <summary>How far up from <paramref name="o"/> a vertical ray meets the triangle, or null.</summary>
    private static float? UpwardHit(Vector3 o, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Cross2(Vector2 p, Vector2 q) => (p.X * q.Y) - (p.Y * q.X);
        Vector2 p = new(o.X, o.Z), pa = new(a.X, a.Z), pb = new(b.X, b.Z), pc = new(c.X, c.Z);
        float area = Cross2(pb - pa, pc - pa);
        if (MathF.Abs(area) < 1e-9f)
        {
            return null;
        }

        float u = Cross2(pb - p, pc - p) / area, w = Cross2(pc - p, pa - p) / area, x = 1 - u - w;
        if (u < 0 || w < 0 || x < 0)
        {
            return null;
        }

        float y = (u * a.Y) + (w * b.Y) + (x * c.Y);
        return y > o.Y ? y - o.Y : null;
    }

    // Sills and arches see the ground, the roof the sky: the body's vertex colour alpha carries that.
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void TheBodyIsShadedLowAndRoundTheArchesAndBrightOnTheRoof(int index)
    {
        CarDesign d = CarDesigns.All[index];
        CarMeshes m = CarFactory.MeshesOf(index);
        Vector3[] v = m.Body.Vertices;
        ColorRGBA[] c = m.Body.Colors;
        Assert.Equal(v.Length, c.Length);
        float Mean(Func<Vector3, bool> where) => (float)Enumerable.Range(0, v.Length).Where(i => where(v[i])).Average(i => c[i].A);
        float low = Mean(p => p.Y < d.Spec.Clearance + 0.15f);
        float roof = Mean(p => p.Y > m.RoofHeight - 0.05f);
        float arch = Mean(p => p.Y < m.BeltHeight && new Vector2(p.Z - m.FrontAxleZ, p.Y - d.WheelRadius).Length() < d.WheelRadius * 1.3f);
        Assert.True(low < 0.75f, $"sills at {low:F2}");
        Assert.True(arch < 0.75f, $"arches at {arch:F2}");
        Assert.True(roof > 0.9f, $"roof at {roof:F2}");
    }

    [Fact]
    public void EveryCarCarriesItsOwnPlatesFrontAndRear()
    {
        using var w = new TestWorld();
        var registrations = new HashSet<string>();
        for (int i = 0; i < CarFactory.Templates.Count; i++)
        {
            CarDesign d = CarDesigns.All[i];
            Assert.True(registrations.Add(PlateTexture.Registration(d)), $"{d.Name} repeats a registration");
            Mesh plates = CarFactory.MeshesOf(i).Plates!;
            Bounds b = plates.Bounds;
            // One plate at the nose, one at the tail.
            Assert.True(b.Max.Z > (d.Length / 2) - 0.05f && b.Min.Z < (-d.Length / 2) + 0.05f, d.Name);
        }

        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[7]);
        MeshRenderer r = car.Transform.Find(CarNodes.Body)!.Find(CarNodes.Plates)!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.NotNull(r.SharedMaterial!.MainTexture);
    }

    // H switches the real police template's bar on: its lenses flash to the on strength and the lit
    // lamps show their halo; H again and all goes dark.
    [Fact]
    public void HSwitchesThePoliceBarsGlowOnAndOff()
    {
        using var w = new TestWorld();
        int index = CarDesigns.All.First(d => d.IsPolice).Index;
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index]);
        PoliceLights2 lights = car.GetComponent<PoliceLights2>()!;
        var keys = new NextFrameInput();
        w.Runtime.Input.AddDevice(keys);
        void PressH()
        {
            keys.Then(i => i.PressKey(Key.H));
            w.Host.Step(0.02);
            keys.Then(i => i.ReleaseKey(Key.H));
            w.Host.Step(0.02);
        }

        bool HaloShown() => lights.RedLights.Concat(lights.BlueLights).Any(o => o.ActiveInHierarchy && o.Transform.Find("Halo")!.SceneObject.ActiveInHierarchy);
        float Peak(string strength)
        {
            float peak = 0;
            for (int f = 0; f < 40; f++)
            {
                w.Host.Step(0.02);
                peak = MathF.Max(peak, lights.accessoriesMaterial!.GetFloat(strength));
            }

            return peak;
        }

        Assert.True(lights.accessoriesMaterial!.IsKeywordEnabled(ShaderLibrary.EmissionKeyword));
        PressH();
        Assert.Equal(lights.on_EmissionValue, Peak("_Red"));
        Assert.Equal(lights.on_EmissionValue, Peak("_Blue"));
        bool halo = false;
        for (int f = 0; f < 30 && !halo; f++)
        {
            w.Host.Step(0.02);
            halo = HaloShown();
        }

        Assert.True(halo, "no lamp showed its halo while the bar flashed");
        PressH();
        Assert.Equal(lights.off_EmissionValue, Peak("_Red"));
        Assert.Equal(lights.off_EmissionValue, Peak("_Blue"));
        Assert.False(HaloShown());
    }
}
