using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Xunit.Abstractions;

namespace Skidline.Content.Tests.Maps;

/// <summary>
/// The highest drawn driving surface at a point (ground, rock, asphalt, kerbs, concrete, paint, rails and fences), read from the
/// chunk meshes themselves: what a player sees a car should stand on.
/// </summary>
internal sealed class DrawnSurface
{
    private const float Cell = 4f;
    private static readonly int[] Surfaces = [MapSurfaces.Ground, MapSurfaces.Rock, MapSurfaces.Asphalt, MapSurfaces.Kerb, MapSurfaces.Concrete, MapSurfaces.Furniture];
    private readonly int _side = (int)(2 * MapDefinition.Extent / Cell);
    private readonly int[] _start;
    private readonly int[] _cellTriangles;
    private readonly Vector3[] _corners;

    public DrawnSurface(BuiltMap map)
    {
        var corners = new List<Vector3>();
        foreach (MapChunk chunk in map.Chunks)
        {
            Vector3[] v = chunk.Mesh.Vertices;
            foreach (int sub in Surfaces)
            {
                int[] t = chunk.Mesh.GetTriangles(sub);
                for (int i = 0; i < t.Length; i += 3)
                {
                    Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                    if (Vector3.Cross(b - a, c - a).Y > 1e-6f)
                    {
                        corners.AddRange([a, b, c]);
                    }
                }
            }
        }

        _corners = corners.ToArray();
        int cells = _side * _side;
        var counts = new int[cells + 1];
        ForEachCell((_, cell) => counts[cell + 1]++);
        for (int i = 0; i < cells; i++)
        {
            counts[i + 1] += counts[i];
        }

        _start = (int[])counts.Clone();
        _cellTriangles = new int[counts[cells]];
        ForEachCell((tri, cell) => _cellTriangles[counts[cell]++] = tri);
    }

    /// <summary>The height of the highest upward-facing drawn surface at (x, z), or false where nothing is drawn.</summary>
    public bool Top(float x, float z, out float y)
    {
        y = float.NegativeInfinity;
        int cell = CellOf(x) + (CellOf(z) * _side);
        var p = new Vector2(x, z);
        for (int k = _start[cell]; k < _start[cell + 1]; k++)
        {
            int t = _cellTriangles[k] * 3;
            Vector3 a = _corners[t], b = _corners[t + 1], c = _corners[t + 2];
            Vector2 a2 = new(a.X, a.Z), b2 = new(b.X, b.Z), c2 = new(c.X, c.Z);
            float area = Cross(b2 - a2, c2 - a2);
            float wb = Cross(p - a2, c2 - a2) / area, wc = Cross(b2 - a2, p - a2) / area, wa = 1 - wb - wc;
            if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f)
            {
                y = MathF.Max(y, (wa * a.Y) + (wb * b.Y) + (wc * c.Y));
            }
        }

        return y > float.NegativeInfinity;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private int CellOf(float v) => Math.Clamp((int)MathF.Floor((v + MapDefinition.Extent) / Cell), 0, _side - 1);

    private void ForEachCell(Action<int, int> visit)
    {
        for (int tri = 0; tri < _corners.Length / 3; tri++)
        {
            Vector3 a = _corners[tri * 3], b = _corners[(tri * 3) + 1], c = _corners[(tri * 3) + 2];
            int x0 = CellOf(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = CellOf(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int z0 = CellOf(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))), z1 = CellOf(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            for (int iz = z0; iz <= z1; iz++)
            {
                for (int ix = x0; ix <= x1; ix++)
                {
                    visit(tri, ix + (iz * _side));
                }
            }
        }
    }
}

/// <summary>
/// Sweeps each map with downward rays: over the whole area inside the boundary, and densely along and
/// past every road, where ground, street surfaces and road ends meet. Every ray must find collision just
/// under what is drawn there, so no wheel drops through and no car runs on something unseen.
/// </summary>
[Collection(LoadedMapsCollection.Name)]
public sealed class MapSurfaceSweepTests(LoadedMaps loaded, ITestOutputHelper output)
{
    private const float Inside = MapDefinition.Extent - 10f;
    private const int SurfaceLayers = (1 << Layers.Terrain) | (1 << Layers.Road);

    public static TheoryData<int> Maps() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryReachablePointHasCollisionJustUnderTheDrawnSurface(int map)
    {
        PhysicsSystem physics = loaded[map].Physics;
        BuiltMap built = MapCatalog.Get(map);
        var drawn = new DrawnSurface(built);
        bool[] mask = SkipMask(built);
        var roads = new RoadCover(built);
        var faults = new List<string>();
        int rays = 0;
        foreach ((Vector2 p, bool onAsphalt) in Samples(built))
        {
            if (Skipped(mask, p))
            {
                continue;
            }

            rays++;

            // A ray exactly on a triangle's edge can slip past it; a crack that narrow catches no wheel,
            // so a second ray 2 cm aside decides.
            if (Fault(physics, drawn, p, onAsphalt && roads.Count(p) == 1) is string fault
                && Fault(physics, drawn, p + new Vector2(0.017f, 0.011f), onAsphalt && roads.Count(p) == 1) is not null)
            {
                faults.Add(fault);
            }
        }

        output.WriteLine($"{rays} rays, {faults.Count} faults");
        Assert.True(faults.Count == 0, $"{faults.Count} of {rays} rays found a fault:\n" + string.Join("\n", faults.Take(25)));
    }

    /// <summary>
    /// Rails, posts and fences from the side: a ray at every drawn side face, from a little way out,
    /// meets collision on that face, so a car hits what it sees and never drives through a rail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void EverySideOfEveryBarrierIsSolid(int map)
    {
        PhysicsSystem physics = loaded[map].Physics;
        BuiltMap built = MapCatalog.Get(map);
        const float back = 0.6f;
        var faults = new List<string>();
        int rays = 0;
        foreach (MapChunk chunk in built.Chunks)
        {
            Vector3[] v = chunk.Mesh.Vertices;
            int[] t = chunk.Mesh.GetTriangles(MapSurfaces.Furniture);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                Vector3 n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-8f || MathF.Abs(Vector3.Normalize(n).Y) > 0.5f)
                {
                    continue;
                }

                n = Vector3.Normalize(n);
                Vector3 centre = (a + b + c) / 3;
                rays++;
                if (!physics.Raycast(centre + (n * back), -n, out RaycastHit hit, back + 0.3f, 1 << Layers.Road))
                {
                    faults.Add($"nothing behind the side at ({centre.X:F2}, {centre.Y:F2}, {centre.Z:F2})");
                }
                else if (hit.Distance > back + 0.04f)
                {
                    // Nearer is a solid in front of this face (a post at a rail's end): the face is covered.
                    faults.Add($"collision {hit.Distance - back:F2} m behind the side at ({centre.X:F2}, {centre.Y:F2}, {centre.Z:F2})");
                }
            }
        }

        output.WriteLine($"{rays} rays, {faults.Count} faults");
        Assert.True(rays > 1000, $"only {rays} barrier sides on the map");
        Assert.True(faults.Count == 0, $"{faults.Count} of {rays} rays found a fault:\n" + string.Join("\n", faults.Take(25)));
    }

    private static string? Fault(PhysicsSystem physics, DrawnSurface drawn, Vector2 p, bool onAsphalt)
    {
        if (!drawn.Top(p.X, p.Y, out float top))
        {
            return $"nothing drawn at ({p.X:F2}, {p.Y:F2})";
        }

        if (!physics.Raycast(new Vector3(p.X, top + 3f, p.Y), -Vector3.UnitY, out RaycastHit hit, 6f, SurfaceLayers))
        {
            return $"no collision under ({p.X:F2}, {top:F2}, {p.Y:F2})";
        }

        if (hit.Point.Y < top - 0.15f || hit.Point.Y > top + 0.05f)
        {
            return $"collision at {hit.Point.Y:F2} ({hit.Tag}) where {top:F2} is drawn, at ({p.X:F2}, {p.Y:F2})";
        }

        return onAsphalt && hit.Tag != "Street" ? $"{hit.Tag} through the road at ({p.X:F2}, {hit.Point.Y:F2}, {p.Y:F2})" : null;
    }

    /// <summary>A coarse grid over the whole map, then each road: across it and past its ends, and lines on its edges.</summary>
    private static IEnumerable<(Vector2 P, bool OnAsphalt)> Samples(BuiltMap map)
    {
        // Off the 8 m ground grid's lines and diagonals, so a ray never runs down a shared edge.
        const float coarse = 1.5f, fine = 0.5f;
        for (float x = -Inside + 0.137f; x < Inside; x += coarse)
        {
            for (float z = -Inside + 0.291f; z < Inside; z += coarse)
            {
                yield return (new Vector2(x, z), false);
            }
        }

        foreach (RoadDef def in map.Definition.Roads)
        {
            var r = new RoadPath(def);
            float hw = def.HalfWidth, reach = hw + 8f;
            float[] edges = [hw - 0.05f, hw + 0.05f, hw + 0.85f, hw + 0.95f, hw + 3.6f, hw + 5.95f, hw + 6.05f];
            for (int k = 0; k < r.Points.Length - 1; k++)
            {
                float seg = Vector3.Distance(r.Points[k], r.Points[k + 1]);
                for (float s = 0.113f; s < seg; s += fine)
                {
                    float t = s / seg;
                    Vector3 c = Vector3.Lerp(r.Points[k], r.Points[k + 1], t);
                    Vector3 right = Vector3.Normalize(Vector3.Lerp(r.Rights[k], r.Rights[k + 1], t));
                    var across = Vector2.Normalize(new Vector2(right.X, right.Z));
                    var c2 = new Vector2(c.X, c.Z);
                    for (float l = -reach + 0.07f; l < reach; l += fine)
                    {
                        yield return (c2 + (across * l), MathF.Abs(l) < hw - 0.3f);
                    }

                    foreach (float e in edges)
                    {
                        yield return (c2 + (across * e), false);
                        yield return (c2 - (across * e), false);
                    }
                }
            }

            if (r.Closed)
            {
                continue;
            }

            // Past both open ends: the road's end and the ground beyond it.
            foreach ((Vector3 end, Vector3 outward, Vector3 right) in new[] { (r.Points[0], -r.Tangents[0], r.Rights[0]), (r.Points[^1], r.Tangents[^1], r.Rights[^1]) })
            {
                var o = Vector2.Normalize(new Vector2(outward.X, outward.Z));
                var across = Vector2.Normalize(new Vector2(right.X, right.Z));
                for (float s = 0.09f; s < 10f; s += fine / 2)
                {
                    for (float l = -reach + 0.07f; l < reach; l += fine)
                    {
                        yield return (new Vector2(end.X, end.Z) + (o * s) + (across * l), false);
                    }
                }
            }
        }
    }

    /// <summary>
    /// How many roads' drawn widths cover each 1 m cell. Where roads meet or run side by side one road's
    /// skirt may lie on the other's asphalt, so the ground-through-road check keeps to cells of one road.
    /// </summary>
    private sealed class RoadCover
    {
        private const int Side = (int)(2 * MapDefinition.Extent);
        private readonly byte[] _count = new byte[Side * Side];

        public RoadCover(BuiltMap map)
        {
            var mine = new int[Side * Side];
            int id = 0;
            foreach (RoadDef def in map.Definition.Roads)
            {
                id++;
                var r = new RoadPath(def);
                float reach = def.HalfWidth + 6.5f;
                for (int k = 0; k < r.Points.Length - 1; k++)
                {
                    float seg = Vector3.Distance(r.Points[k], r.Points[k + 1]);
                    for (float s = k == 0 ? -3f : 0f; s <= seg + 3f; s += 0.5f)
                    {
                        Vector3 c = r.Points[k] + (r.Tangents[k] * s);
                        var across = Vector2.Normalize(new Vector2(r.Rights[k].X, r.Rights[k].Z));
                        for (float l = -reach; l <= reach; l += 0.5f)
                        {
                            int cell = Cell(new Vector2(c.X, c.Z) + (across * l));
                            if (cell >= 0 && mine[cell] != id)
                            {
                                mine[cell] = id;
                                _count[cell]++;
                            }
                        }
                    }
                }
            }
        }

        public int Count(Vector2 p) => Cell(p) is int c and >= 0 ? _count[c] : 0;

        private static int Cell(Vector2 p)
        {
            int ix = (int)MathF.Floor(p.X + MapDefinition.Extent), iz = (int)MathF.Floor(p.Y + MapDefinition.Extent);
            return ix >= 0 && iz >= 0 && ix < Side && iz < Side ? (iz * Side) + ix : -1;
        }
    }

    // Stunt pieces (their own surfaces, with a loop overhead), buildings (solid boxes) and the rocks
    // strewn on dirt ground are no part of the ground and road surface swept here: a mask of 1 m cells.
    private static bool[] SkipMask(BuiltMap map)
    {
        int side = (int)(2 * MapDefinition.Extent);
        var mask = new bool[side * side];
        void Disc(float x, float z, float r)
        {
            for (int iz = (int)(z - r + MapDefinition.Extent); iz <= (int)(z + r + MapDefinition.Extent) + 1; iz++)
            {
                for (int ix = (int)(x - r + MapDefinition.Extent); ix <= (int)(x + r + MapDefinition.Extent) + 1; ix++)
                {
                    if (ix >= 0 && iz >= 0 && ix < side && iz < side)
                    {
                        mask[(iz * side) + ix] = true;
                    }
                }
            }
        }

        foreach (PieceDef piece in map.Definition.Pieces)
        {
            Disc(piece.X, piece.Z, MapBuilder.PieceReach(piece));
        }

        foreach (MapSolid s in map.Solids)
        {
            Disc(s.Center.X, s.Center.Z, (new Vector2(s.Size.X, s.Size.Z).Length() / 2) + 3f);
        }

        if (map.Definition.Ground == GroundKind.Dirt)
        {
            foreach (Vector3 t in map.TreeSpots)
            {
                Disc(t.X, t.Z, 3f);
            }
        }

        return mask;
    }

    private static bool Skipped(bool[] mask, Vector2 p) =>
        MathF.Abs(p.X) > Inside || MathF.Abs(p.Y) > Inside
        || mask[((int)(p.Y + MapDefinition.Extent) * (int)(2 * MapDefinition.Extent)) + (int)(p.X + MapDefinition.Extent)];
}
