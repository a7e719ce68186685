using System.Numerics;
using Skidline.Engine.Rendering;

namespace Skidline.Bench.Rendering;

/// <summary>Meshes for the render benchmark, front faces outward (up for the grid).</summary>
internal static class Meshes
{
    public static Mesh Sphere(float radius, int rings, int segments)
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
                Outward(t, v, a, b, a + 1);
                Outward(t, v, a + 1, b, b + 1);
            }
        }

        var m = new Mesh("Sphere") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.Normals = v.Select(Vector3.Normalize).ToArray();
        return m;
    }

    public static Mesh Grid(float size, int n)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                v.Add(new Vector3(((float)x / n) - 0.5f, 0, ((float)z / n) - 0.5f) * size);
            }
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = (z * (n + 1)) + x, c = a + n + 1;
                t.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        }

        var m = new Mesh("Grid") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }

    private static void Outward(List<int> t, List<Vector3> v, int a, int b, int c)
    {
        Vector3 centre = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), centre) >= 0)
        {
            t.AddRange([a, b, c]);
        }
        else
        {
            t.AddRange([a, c, b]);
        }
    }
}
