/*
 * Checks the stunt pieces from two sides. Drawn builds a piece's visible mesh again at its place
 * on the map, and the face tests walk its triangles, either counting crossings through Inside and
 * Crosses or casting rays at the loaded map's colliders. The driving test takes lines from
 * DrivingLines in the piece's own frame, turns them into world space and feels along them with
 * short rays. Both sides only agree because they use the same catalogue definition and terrain
 * height. The loaded maps here are this class's own fixture, separate from the one the map tests
 * share.
 */
using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Content.Procedural;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Tests.Maps;

/// <summary>The stunt pieces of every map: solid from outside, collided wherever they are drawn, and driven onto and off without a step.</summary>
public sealed class StuntPieceTests(LoadedMaps loaded) : IClassFixture<LoadedMaps>
{
    /// <summary>
    /// Pairs of map index and piece index read from the catalogue, so a piece added to a map is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<int, int> Pieces()
    {
        var data = new TheoryData<int, int>();
        for (int m = 0; m < MapCatalog.Definitions.Count; m++)
        {
            for (int k = 0; k < MapCatalog.Definitions[m].Pieces.Length; k++)
            {
                data.Add(m, k);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void EveryDrawnFaceLooksOutOfTheSolidAndIsShadedThatWay(int map, int piece)
    {
        (Vector3[] v, Vector3[] normals, int[] tris) = Drawn(map, piece);
        Assert.NotEmpty(tris);
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Vector3 cross = Vector3.Cross(b - a, c - a);
            // Must come before Normalize, which would turn a zero cross product into NaN. The
            // length is twice the triangle's area.
            Assert.True(cross.Length() > 1e-6f, $"degenerate triangle at {a}");
            Vector3 n = Vector3.Normalize(cross);
            Vector3 centre = (a + b + c) / 3;

            // Just in front of a face is outside the solid, just behind it inside: counted by crossings.
            Assert.True(!Inside(v, tris, centre + (n * 0.01f)) && Inside(v, tris, centre - (n * 0.01f)), $"face at {centre} with normal {n} is inside out");
            foreach (int i in (int[])[tris[t], tris[t + 1], tris[t + 2]])
            {
                // A dot product above 0.5 means within 60° of the face, which leaves room for
                // normals smoothed across neighbouring faces.
                Assert.True(Vector3.Dot(normals[i], n) > 0.5f, $"vertex normal {normals[i]} at {v[i]} against face normal {n}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void EveryDrawnFaceHasCollisionBehindIt(int map, int piece)
    {
        PhysicsSystem physics = loaded[map].Physics;
        (Vector3[] v, _, int[] tris) = Drawn(map, piece);
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Vector3 centre = (a + b + c) / 3;

            // From half a metre out, straight at the face: the face itself (or, where it is buried, the ground over it).
            Assert.True(physics.Raycast(centre + (n * 0.5f), -n, out RaycastHit hit, 0.6f), $"no collision behind the face at {centre} facing {n}");
            // The ray starts 0.5 m out, so a collider flush with the face gives 0.5, and one more
            // than 2 cm behind it fails. Nearer hits pass, as for a face buried in the ground.
            Assert.True(hit.Distance < 0.52f, $"the face at {centre} is {hit.Distance:F2} m from its collision");
        }
    }

    [Fact]
    public void ARayIntoTheSideOfEachKickerHitsItsSide()
    {
        for (int map = 0; map < MapCatalog.Definitions.Count; map++)
        {
            PhysicsSystem physics = loaded[map].Physics;
            foreach (PieceDef p in MapCatalog.Definitions[map].Pieces.Where(p => p.Kind == PieceKind.Kicker))
            {
                Matrix4x4 m = MapPieces.Frame(p, MapCatalog.Get(map).Terrain.SurfaceHeight(p.X, p.Z));
                foreach (int side in (int[])[-1, 1])
                {
                    // Starts 3 m outside the side wall: for a piece 8 m wide that is local x = ±7
                    // with the wall at ±4, hence the expected distance of 3 m give or take 2 cm.
                    Vector3 from = Vector3.Transform(new Vector3(side * ((p.Width / 2) + 3f), p.Height * 0.4f, p.Length * 0.85f), m);
                    // TransformNormal turns the direction without adding the piece's position,
                    // which Transform would do.
                    Vector3 dir = Vector3.TransformNormal(new Vector3(-side, 0, 0), m);
                    Assert.True(physics.Raycast(from, dir, out RaycastHit hit, 6f), $"map {map + 1}: nothing beside the kicker at {from}");
                    Assert.InRange(hit.Distance, 2.98f, 3.02f);
                }
            }
        }
    }

    /// <summary>The lines a car drives onto and off each piece: local (x, z) from, to, in the piece's frame.</summary>
    public static IEnumerable<(Vector2 From, Vector2 To)> DrivingLines(PieceDef p)
    {
        const float run = 40f;
        float third = p.Width / 3;
        // Three parallel lines, the middle and one third of the width to each side: -4, 0 and 4
        // for a 12 m piece.
        foreach (float x in (float[])[-third, 0, third])
        {
            // Approach lines end 1 m onto the piece and exit lines start 1 m before its end, so
            // the joint with the ground lies inside the line. A kind without a case yields no
            // lines.
            switch (p.Kind)
            {
                case PieceKind.Kicker or PieceKind.QuarterPipe:
                    yield return (new(x, -run), new(x, 1f));
                    break;
                case PieceKind.Landing:
                    float end = MapPieces.LandingPlateau(p) + p.Length;
                    yield return (new(x, end - 1f), new(x, end + run));
                    break;
                case PieceKind.HalfPipe:
                    // Into the channel from either open end, across the pad it stands on.
                    yield return (new(-(p.Width / 2) - (run / 2), x * 0.5f), new((p.Width / 2) + (run / 2), x * 0.5f));
                    break;
                case PieceKind.Loop:
                    yield return (new(x, -run), new(x, 1f));
                    Vector3 exit = MapPieces.LoopExit(p);
                    yield return (new(exit.X + x, exit.Z - 1f), new(exit.X + x, exit.Z + run));
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void TheWayOnAndOffIsFreeOfSteps(int map, int piece)
    {
        PhysicsSystem physics = loaded[map].Physics;
        PieceDef p = MapCatalog.Definitions[map].Pieces[piece];
        MapTerrain terrain = MapCatalog.Get(map).Terrain;
        // Height 0 is enough here because only X and Z of the transformed points are used; the
        // start height comes from the terrain below.
        Matrix4x4 m = MapPieces.Frame(p, 0);
        foreach ((Vector2 from, Vector2 to) in DrivingLines(p))
        {
            Vector3 a = Vector3.Transform(new Vector3(from.X, 0, from.Y), m), b = Vector3.Transform(new Vector3(to.X, 0, to.Y), m);
            Vector3 dir = Vector3.Normalize(b - a);
            float length = Vector3.Distance(a, b);
            // Off the ground grid's lines, where a ray along an edge may slip between two triangles.
            const float step = 0.0497f;
            // Moves the start 1.7 cm sideways and 1.3 cm forward. The end point needs no such
            // shift, since only the direction and length are used from here on.
            a += (Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) * 0.0173f) + (dir * 0.0131f);
            a.Y = terrain.SurfaceHeight(a.X, a.Z);
            Assert.True(physics.Raycast(a + (Vector3.UnitY * 1.5f), -Vector3.UnitY, out RaycastHit first, 3f));
            // Height of the last sample. Each later ray starts relative to it, so the walk climbs
            // and falls with the surface.
            float y = first.Point.Y;
            RaycastHit last = first;
            for (float d = step; d <= length; d += step)
            {
                Vector3 at = a + (dir * d);
                at.Y = y;

                // Nothing steep ahead at wheel height, and the road no more than a few centimetres off the last sample.
                if (physics.Raycast(at - (dir * step) + (Vector3.UnitY * 0.25f), dir, out RaycastHit ahead, step * 1.5f))
                {
                    // A normal with Y above 0.6 is a slope of up to about 53°, so a ramp ahead
                    // passes and a wall fails.
                    Assert.True(ahead.Normal.Y > 0.6f, $"map {map + 1} piece {piece + 1}: a wall at {ahead.Point} on the line {from} → {to} ({ahead.Collider?.SceneObject.Name}, layer {ahead.Collider?.SceneObject.Layer})");
                }

                Assert.True(physics.Raycast(at + (Vector3.UnitY * 0.6f), -Vector3.UnitY, out RaycastHit down, 3f), $"map {map + 1} piece {piece + 1}: a drop at {at} on the line {from} → {to}");
                float rise = down.Point.Y - y;
                // The limit is about 7 cm per 5 cm sample, up or down: 4 cm for a joint plus 3 cm
                // for the slope covered in one step.
                Assert.True(MathF.Abs(rise) < 0.04f + (step * 0.6f), $"map {map + 1} piece {piece + 1}: a {rise:F2} m step at {at} on the line {from} → {to}: {last.Point} {last.Collider.Name} then {down.Point} {down.Collider.Name}");
                y = down.Point.Y;
                last = down;
            }
        }
    }

    private static (Vector3[] Vertices, Vector3[] Normals, int[] Triangles) Drawn(int map, int piece)
    {
        // Only this builder is read afterwards; the second one passed to Build is there to satisfy
        // the call and is dropped.
        var draw = new MeshBuilder(MapSurfaces.Count);
        PieceDef p = MapCatalog.Definitions[map].Pieces[piece];
        MapPieces.Build(p, MapCatalog.Get(map).Terrain.SurfaceHeight(p.X, p.Z), draw, new MeshBuilder(1));
        Mesh mesh = draw.ToMesh("piece");
        // Triangles of all submeshes go into one list, because counting crossings needs the whole
        // closed surface and not the part with one material.
        int[] tris = Enumerable.Range(0, mesh.SubMeshCount).SelectMany(mesh.GetTriangles).ToArray();
        return (mesh.Vertices, mesh.Normals, tris);
    }

    // Odd crossings of a ray in an awkward direction: inside the closed surface.
    private static bool Inside(Vector3[] v, int[] tris, Vector3 p)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(0.1234f, 1f, 0.0731f));
        int crossings = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            if (Crosses(p, dir, v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]))
            {
                crossings++;
            }
        }

        return crossings % 2 == 1;
    }

    /// <summary>
    /// Möller–Trumbore ray and triangle test, counting hits from either side. For a = (0,0,0), b =
    /// (1,0,0), c = (0,1,0) and a ray from (0.25, 0.25, -1) along +Z, det is -1, u and w are 0.25
    /// and the distance is 1: a crossing.
    /// </summary>
    private static bool Crosses(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a, pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // The ray runs parallel to the triangle's plane, or nearly so, and dividing by det would
        // give meaningless values.
        if (MathF.Abs(det) < 1e-9f)
        {
            return false;
        }

        Vector3 tv = o - a;
        float u = Vector3.Dot(tv, pv) / det;
        Vector3 qv = Vector3.Cross(tv, e1);
        float w = Vector3.Dot(d, qv) / det;
        // u, w and their sum bound the hit to the triangle, and the last term drops triangles
        // behind the start, which would upset the odd-even count.
        return u >= 0 && w >= 0 && u + w <= 1 && Vector3.Dot(e2, qv) / det > 0;
    }
}
