using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Tests.Cars;

public sealed class CabinInsideShellTests
{
    /// <summary>
    /// The cabin's inside (lining, pillars, sills, dashboard) is seen only from the seat: nothing of it may poke
    /// through the body, as the pillars' tops once did at the roof's front corners where the body draws in, and the seat
    /// backs through a low roof.
    /// A point inside the shell meets the body or the glass looking straight out to its side.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarTemplateTests.AllCars), MemberType = typeof(CarTemplateTests))]
    public void The_cabin_stays_inside_the_body_above_the_belt(int index)
    {
        CarMeshes m = CarFactory.MeshesOf(index);
        List<(Vector3 A, Vector3 B, Vector3 C)> shell = [.. Triangles(m.Body), .. Triangles(m.Glass)];
        foreach (Vector3 v in m.Cabin.Vertices.Distinct())
        {
            if (v.Y < m.BeltHeight + 0.1f)
            {
                continue;
            }

            var outward = new Vector3(v.X < 0 ? -1 : 1, 0, 0);
            Assert.True(shell.Any(t => Hits(v, outward, t)), $"car {index}: cabin point {v} is outside the body");
        }
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            }
        }
    }

    /// <summary>The ray from <paramref name="origin"/> along <paramref name="dir"/> crosses the triangle (either face).</summary>
    private static bool Hits(Vector3 origin, Vector3 dir, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        Vector3 e1 = t.B - t.A, e2 = t.C - t.A, p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f)
        {
            return false;
        }

        Vector3 s = origin - t.A;
        float u = Vector3.Dot(s, p) / det;
        if (u is < 0 or > 1)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) / det;
        return w >= 0 && u + w <= 1 && Vector3.Dot(e2, q) / det >= 0;
    }
}
