/*
 * Builds the cube, sphere and grid that the window tests draw. Cube and Grid list their vertices
 * first, then add triangles through TestMeshes.AddOriented with the wanted normal, and recalculate
 * normals once both arrays are set.
 */
using System.Numerics;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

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
            // Any axis perpendicular to n will do. The ±Y faces take X, because Y would be
            // parallel to n and the cross product below would be zero.
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 b = Vector3.Cross(n, a);
            // Index of this face's first corner: 0, 4, 8 and so on up to 20.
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
    public static Mesh Sphere(float radius = 1f, int rings = 24, int segments = 32) => TestMeshes.Sphere(radius, rings, segments);

    /// <summary>A flat grid of n × n quads in the xy plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh Grid(float size, int n)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int y = 0; y <= n; y++)
        {
            for (int x = 0; x <= n; x++)
            {
                // Centres the grid on the origin: x / n runs 0 … 1, shifted to -0.5 … 0.5 and then
                // scaled.
                v.Add(new Vector3(((float)x / n) - 0.5f, ((float)y / n) - 0.5f, 0) * size);
            }
        }

        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices. For n = 16, x = 2, y = 1, a is 19 and c, one row up,
                // is 36.
                int a = (y * (n + 1)) + x;
                int c = a + n + 1;
                TestMeshes.AddOriented(t, v, a, a + 1, c + 1, -Vector3.UnitZ);
                TestMeshes.AddOriented(t, v, a, c + 1, c, -Vector3.UnitZ);
            }
        }

        var m = new Mesh("Grid") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Splits the quad along the diagonal from s to s + 2, so the corners must be listed in order
    /// around the face.
    /// </summary>
    private static void AddQuadFacing(List<int> t, List<Vector3> v, int s, Vector3 n)
    {
        TestMeshes.AddOriented(t, v, s, s + 1, s + 2, n);
        TestMeshes.AddOriented(t, v, s, s + 2, s + 3, n);
    }
}
