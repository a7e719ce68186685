/*
 * Supplies the sphere and ground geometry of the draw cost bench; the sphere comes from the shared
 * test meshes, the grid is built here.
 */
using System.Numerics;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Bench.Rendering;

/// <summary>Meshes for the render benchmark, front faces outward (up for the grid).</summary>
internal static class Meshes
{
    public static Mesh Sphere(float radius, int rings, int segments) => TestMeshes.Sphere(radius, rings, segments);

    public static Mesh Grid(float size, int n)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                // Centred on the origin; n must be at least 1, as 0 / 0 gives NaN.
                v.Add(new Vector3(((float)x / n) - 0.5f, 0, ((float)z / n) - 0.5f) * size);
            }
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Rows hold n + 1 vertices, so c lies one row beyond a: with n = 60, a = 61 gives
                // c = 122.
                int a = (z * (n + 1)) + x, c = a + n + 1;
                t.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        }

        var m = new Mesh("Grid") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }
}
