/*
 * Dumps maps 0 to 2 to text files under /tmp, one line per triangle of six surfaces, with a kind
 * number and the triangle's centre in X and Z; it asserts nothing, so only an exception fails it.
 */
using System.Numerics;
using Skidline.Content.Maps;

namespace Skidline.Content.Tests.Maps;

public sealed class TmpDump
{
    [Fact]
    public void Dump()
    {
        for (int m = 0; m < 3; m++)
        {
            BuiltMap b = MapCatalog.Get(m);
            using var w = new StreamWriter($"/tmp/i18r-dump-{m}.txt");
            foreach (MapChunk c in b.Chunks)
            {
                Vector3[] v = c.Mesh.Vertices;
                var col = c.Mesh.Colors;
                foreach (int sub in new[] { MapSurfaces.Asphalt, MapSurfaces.Concrete, MapSurfaces.Furniture, MapSurfaces.Hazard, MapSurfaces.Facade, MapSurfaces.Metal })
                {
                    int[] t = c.Mesh.GetTriangles(sub);
                    for (int i = 0; i < t.Length; i += 3)
                    {
                        Vector3 p = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
                        int kind = sub;
                        // The cross product's Y is zero for an upright triangle, so furniture
                        // faces that are not vertical, with a centre below height 100, are written
                        // as kind 100.
                        if (sub == MapSurfaces.Furniture && Math.Abs(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y) > 1e-3f && p.Y < 100)
                        {
                            kind = 100;
                        }

                        w.WriteLine($"{kind} {p.X:F1} {p.Z:F1}");
                    }
                }
            }
        }
    }
}
