using System.Numerics;
using Skidline.Engine.Rendering;

namespace Skidline.TestSupport;

/// <summary>Simple meshes for window tests and render benchmarks, front faces outward.</summary>
public static class TestMeshes
{
    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius = 1f, int rings = 24, int segments = 32)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius);
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s, b = a + segments + 1;
                AddOutward(t, v, a, b, a + 1);
                AddOutward(t, v, a + 1, b, b + 1);
            }
        }

        var m = new Mesh("Sphere") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.Normals = v.Select(Vector3.Normalize).ToArray();
        return m;
    }

    /// <summary>Adds the triangle with the winding whose normal cross(b − a, c − a) points along <paramref name="side"/>.</summary>
    public static void AddOriented(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 side)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), side) >= 0)
        {
            t.AddRange([a, b, c]);
        }
        else
        {
            t.AddRange([a, c, b]);
        }
    }

    /// <summary>Adds the triangle facing away from the origin.</summary>
    public static void AddOutward(List<int> t, List<Vector3> v, int a, int b, int c) =>
        AddOriented(t, v, a, b, c, (v[a] + v[b] + v[c]) / 3f);
}
