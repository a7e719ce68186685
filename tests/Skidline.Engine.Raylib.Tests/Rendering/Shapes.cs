using System.Numerics;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Tests.Rendering;

/// <summary>Small meshes for the window tests.</summary>
internal static class Shapes
{
    /// <summary>A cube of side <paramref name="size"/>, four vertices per face, faces outward.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2f;
        var v = new List<Vector3>();
        var t = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 b = Vector3.Cross(n, a);
            int s = v.Count;
            v.Add((n - a - b) * h);
            v.Add((n + a - b) * h);
            v.Add((n + a + b) * h);
            v.Add((n - a + b) * h);
            AddQuadFacing(t, v, s, n);
        }

        var m = new Mesh("Cube") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A UV sphere, faces outward.</summary>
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
                Tri(t, v, a, b, a + 1);
                Tri(t, v, a + 1, b, b + 1);
            }
        }

        var m = new Mesh("Sphere") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.Normals = v.Select(Vector3.Normalize).ToArray();
        return m;
    }

    /// <summary>A flat grid of n × n quads in the xy plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh Grid(float size, int n)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int y = 0; y <= n; y++)
        {
            for (int x = 0; x <= n; x++)
            {
                v.Add(new Vector3(((float)x / n) - 0.5f, ((float)y / n) - 0.5f, 0) * size);
            }
        }

        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = (y * (n + 1)) + x;
                int c = a + n + 1;
                AddOriented(t, v, a, a + 1, c + 1, -Vector3.UnitZ);
                AddOriented(t, v, a, c + 1, c, -Vector3.UnitZ);
            }
        }

        var m = new Mesh("Grid") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }

    private static void AddQuadFacing(List<int> t, List<Vector3> v, int s, Vector3 n)
    {
        AddOriented(t, v, s, s + 1, s + 2, n);
        AddOriented(t, v, s, s + 2, s + 3, n);
    }

    // Keeps the winding whose normal cross(b − a, c − a) points along the wanted side.
    private static void AddOriented(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 side)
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

    private static void Tri(List<int> t, List<Vector3> v, int a, int b, int c)
    {
        Vector3 centre = (v[a] + v[b] + v[c]) / 3f;
        AddOriented(t, v, a, b, c, centre);
    }
}
