using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// Guard rails and fences along roads. Rails stand at the road's edge where the ground falls away beside
/// it and on the outside of banked bends; fences run in stretches with gaps farther out where the ground
/// is level. Neither stands near junctions, pads, stunt pieces or the start area, so a car can always
/// turn off where the map invites it. Every face is collided as drawn, as closed solids.
/// </summary>
internal static class RoadBarriers
{
    /// <summary>How far past the road's half width the rail's centre line runs (on the skirt, past the kerb).</summary>
    public const float RailOffset = 1.4f;

    /// <summary>How far past the road's half width fences run (past the skirt, on the ground).</summary>
    public const float FenceOffset = 8.5f;

    private const float RailThickness = 0.14f;
    private const float PostSize = 0.16f;

    private static readonly ColorRGBA Steel = new(0.78f, 0.8f, 0.82f);
    private static readonly ColorRGBA PostSteel = new(0.5f, 0.52f, 0.55f);

    private enum Kind
    {
        None,
        Rail,
        Fence,
    }

    /// <summary>Builds every road's rails and fences; returns discs round the rails' posts, where no car is parked.</summary>
    public static List<(Vector2 C, float R)> Build(MapDefinition def, RoadPath[] roads, MapTerrain terrain, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        var railed = new List<(Vector2 C, float R)>();
        for (int ri = 0; ri < roads.Length; ri++)
        {
            RoadPath r = roads[ri];
            foreach (int side in (int[])[1, -1])
            {
                Kind[] plan = Plan(def, roads, ri, side, terrain);
                int start = 0;
                while (start < plan.Length)
                {
                    int end = start;
                    while (end < plan.Length && plan[end] == plan[start])
                    {
                        end++;
                    }

                    if (plan[start] == Kind.Rail)
                    {
                        Rail(r, side, start, end, at);
                        for (int k = start; k <= end; k++)
                        {
                            Vector3 post = r.Points[k] + (r.Rights[k] * side * (r.Def.HalfWidth + RailOffset));
                            railed.Add((new Vector2(post.X, post.Z), 3f));
                        }
                    }
                    else if (plan[start] == Kind.Fence)
                    {
                        Fence(def.Ground, r, side, start, end, terrain, at);
                    }

                    start = end;
                }
            }
        }

        return railed;
    }

    /// <summary>What stands along each step of one side of a road, runs shorter than a few steps dropped.</summary>
    private static Kind[] Plan(MapDefinition def, RoadPath[] roads, int ri, int side, MapTerrain terrain)
    {
        RoadPath r = roads[ri];
        int n = r.Points.Length - 1;
        var plan = new Kind[n];
        float hw = r.Def.HalfWidth;
        for (int k = 0; k < n; k++)
        {
            Vector3 p = r.Points[k], right = r.Rights[k];
            Vector3 railAt = p + (right * side * (hw + RailOffset));
            Vector3 fenceAt = p + (right * side * (hw + FenceOffset));
            bool endZone = !r.Closed && (k < 6 || k > n - 7);
            // Where a bend's rail holds no car from a drop, it opens for 24 m in every 128 m: a way off the road.
            bool wantsRail = RoadStandsAbove(r, k, side, terrain) || (OutsideOfBankedBend(r, k, side) && k % 32 < 26);
            if (!endZone && wantsRail && Clear(def, roads, ri, railAt, 14f, 30f))
            {
                plan[k] = Kind.Rail;
                continue;
            }

            // Fences along straight stretches, 48 m on and 52 m off (so a car off the road finds a way through), offset per side.
            bool stretch = ((k + (side > 0 ? 0 : 12)) % 25) < 12 && Vector3.Dot(r.Tangents[Math.Max(0, k - 3)], r.Tangents[Math.Min(n, k + 3)]) > 0.985f;
            float ground = terrain.SurfaceHeight(fenceAt.X, fenceAt.Z);
            bool level = MathF.Abs(ground - p.Y) < 1.5f && MathF.Abs(terrain.SurfaceHeight(fenceAt.X + 3, fenceAt.Z + 3) - ground) < 1f;
            if (!endZone && stretch && level && r.Def.Bank == 0f && Clear(def, roads, ri, fenceAt, 20f, 60f))
            {
                plan[k] = Kind.Fence;
            }
        }

        // Lamps stand on the skirt: the rail steps round them by leaving that step open.
        if (r.Def.Lamps)
        {
            for (int k = 0; k < n; k++)
            {
                if (RoadBuilder.LampAt(k, out int ls) && ls == side && plan[k] == Kind.Rail)
                {
                    plan[k] = Kind.None;
                }
            }
        }

        // A lone post or two reads as litter, not a barrier.
        for (int k = 0; k < n;)
        {
            int e = k;
            while (e < n && plan[e] == plan[k])
            {
                e++;
            }

            if (plan[k] != Kind.None && e - k < 4)
            {
                Array.Fill(plan, Kind.None, k, e - k);
            }

            k = e;
        }

        return plan;
    }

    // The ground beside the road a few metres out lies well below it: an embankment or a drop.
    private static bool RoadStandsAbove(RoadPath r, int k, int side, MapTerrain terrain)
    {
        Vector3 q = r.Points[k] + (r.Rights[k] * side * (r.Def.HalfWidth + 7f));
        return r.Points[k].Y - terrain.SurfaceHeight(q.X, q.Z) > 1.6f;
    }

    // A banked road's outer edge is its high side: there the rail holds a car that drifts wide.
    private static bool OutsideOfBankedBend(RoadPath r, int k, int side) =>
        r.Def.Bank != 0f && r.Rights[k].Y * side > 0.04f;

    /// <summary>
    /// Far enough from every other road, pad, building and the start area, and from stunt pieces by
    /// <paramref name="pieceMargin"/> past their reach (fences keep farther off: cars leave a loop or a
    /// landing wide of the road).
    /// </summary>
    private static bool Clear(MapDefinition def, RoadPath[] roads, int ri, Vector3 p, float margin, float pieceMargin)
    {
        var q = new Vector2(p.X, p.Z);
        SpawnArea s = def.Spawn;
        if (q.X > s.MinX - 40 && q.X < s.MaxX + 40 && q.Y > s.MinZ - 40 && q.Y < s.MaxZ + 40)
        {
            return false;
        }

        foreach (PadDef pad in def.Pads)
        {
            if (q.X > pad.MinX - margin && q.X < pad.MaxX + margin && q.Y > pad.MinZ - margin && q.Y < pad.MaxZ + margin)
            {
                return false;
            }
        }

        foreach (PieceDef piece in def.Pieces)
        {
            float reach = MapBuilder.PieceReach(piece) + pieceMargin;
            if (Vector2.DistanceSquared(q, new Vector2(piece.X, piece.Z)) < reach * reach)
            {
                return false;
            }
        }

        foreach (BuildingDef b in def.Buildings)
        {
            float reach = (MathF.Max(b.SizeX, b.SizeZ) * 0.75f) + 3f;
            if (Vector2.DistanceSquared(q, new Vector2(b.X, b.Z)) < reach * reach)
            {
                return false;
            }
        }

        foreach (PitDef pit in def.Pits)
        {
            if (q.X > pit.MinX - 6 && q.X < pit.MaxX + 6 && q.Y > pit.MinZ - 6 && q.Y < pit.MaxZ + 6)
            {
                return false;
            }
        }

        // Junctions: another road (or this one coming back on itself) near enough to turn into.
        for (int j = 0; j < roads.Length; j++)
        {
            RoadPath o = roads[j];
            float reach = o.Def.HalfWidth + margin + 6f;
            foreach (Vector3 op in o.Points)
            {
                if (Vector2.DistanceSquared(q, new Vector2(op.X, op.Z)) < reach * reach && (j != ri || !OwnStretch(roads[ri], p, op)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // A point of the same road counts as its own stretch when it lies level with p, not across a loop.
    private static bool OwnStretch(RoadPath r, Vector3 p, Vector3 op) => MathF.Abs(op.Y - p.Y) < 3f && Vector2.Distance(new(op.X, op.Z), new(p.X, p.Z)) < r.Def.HalfWidth + 30f;

    private static void Rail(RoadPath r, int side, int start, int end, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        float lat = side * (r.Def.HalfWidth + RailOffset);
        float half = RailThickness / 2;

        // The beam's section round its centre line, in (right, up) from the road's own centre.
        (float X, float Y)[] section = [(-half, 0.42f), (half, 0.42f), (half, 0.78f), (-half, 0.78f)];
        Vector3[] Ring(int k) => section.Select(s => r.Points[k] + (r.Rights[k] * (lat + s.X)) + (r.Ups[k] * s.Y)).ToArray();
        Vector3 Axis(int k) => r.Points[k] + (r.Rights[k] * lat) + (r.Ups[k] * 0.6f);
        for (int k = start; k < end; k++)
        {
            MapBuilder.ChunkParts part = at(r.Points[k]);
            part.Draw.Color = Steel;
            Prism(part, Ring(k), Ring(k + 1), Axis(k), Axis(k + 1));
            part.Draw.Color = PostSteel;
            Post(part, r, k, lat, 0.72f, end: k == start);
        }

        MapBuilder.ChunkParts last = at(r.Points[end]);
        last.Draw.Color = PostSteel;
        Post(last, r, end, lat, 0.72f, end: true);
        at(r.Points[start]).Draw.Color = Steel;
        Cap(at(r.Points[start]), Ring(start), -r.Tangents[start]);
        last.Draw.Color = Steel;
        Cap(last, Ring(end), r.Tangents[end]);
        at(r.Points[start]).Draw.Color = ColorRGBA.White;
        last.Draw.Color = ColorRGBA.White;
    }

    private static void Fence(GroundKind ground, RoadPath r, int side, int start, int end, MapTerrain terrain, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        float lat = side * (r.Def.HalfWidth + FenceOffset);

        // City fences are white post-and-rail, the desert's weathered posts with wire, the canyon's plain timber.
        (ColorRGBA post, ColorRGBA rail, float railH) = ground switch
        {
            GroundKind.Sand => (new ColorRGBA(0.55f, 0.44f, 0.32f), new ColorRGBA(0.45f, 0.45f, 0.45f), 0.05f),
            GroundKind.Dirt => (new ColorRGBA(0.48f, 0.34f, 0.22f), new ColorRGBA(0.56f, 0.4f, 0.27f), 0.14f),
            _ => (new ColorRGBA(0.93f, 0.93f, 0.9f), new ColorRGBA(0.93f, 0.93f, 0.9f), 0.14f),
        };
        Vector3 Foot(int k)
        {
            Vector3 f = r.Points[k] + (new Vector3(r.Rights[k].X, 0, r.Rights[k].Z) * lat);
            f.Y = terrain.SurfaceHeight(f.X, f.Z);
            return f;
        }

        foreach (float h in (float[])[0.55f, 1.0f])
        {
            float half = 0.05f;
            Vector3[] Ring(int k)
            {
                Vector3 f = Foot(k), rt = Vector3.Normalize(new Vector3(r.Rights[k].X, 0, r.Rights[k].Z));
                return [f + (rt * -half) + (Vector3.UnitY * h), f + (rt * half) + (Vector3.UnitY * h), f + (rt * half) + (Vector3.UnitY * (h + railH)), f + (rt * -half) + (Vector3.UnitY * (h + railH))];
            }

            Vector3 Axis(int k) => Foot(k) + (Vector3.UnitY * (h + (railH / 2)));
            for (int k = start; k < end; k++)
            {
                MapBuilder.ChunkParts part = at(r.Points[k]);
                part.Draw.Color = rail;
                Prism(part, Ring(k), Ring(k + 1), Axis(k), Axis(k + 1));
            }

            at(r.Points[start]).Draw.Color = rail;
            Cap(at(r.Points[start]), Ring(start), -r.Tangents[start]);
            at(r.Points[end]).Draw.Color = rail;
            Cap(at(r.Points[end]), Ring(end), r.Tangents[end]);
        }

        for (int k = start; k <= end; k++)
        {
            MapBuilder.ChunkParts part = at(r.Points[k]);
            part.Draw.Color = post;
            Vector3 f = Foot(k);
            float yaw = MathF.Atan2(r.Tangents[k].X, r.Tangents[k].Z);
            Solid(part, f + new Vector3(0, 0.5f, 0), new Vector3(PostSize, 1.4f, PostSize), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            part.Draw.Color = ColorRGBA.White;
        }
    }

    // A rail post from under the skirt to just below the beam's top, on the road's own up, as thick as
    // the beam across: its top lies inside the beam, except at a run's ends, where half of it stands clear.
    private static void Post(MapBuilder.ChunkParts part, RoadPath r, int k, float lat, float top, bool end)
    {
        Vector3 up = r.Ups[k];
        Vector3 footTop = r.Points[k] + (r.Rights[k] * lat) + (up * top);
        Vector3 footBottom = r.Points[k] + (r.Rights[k] * lat) + (up * -1.2f);
        // Leaning with the road's bank, so its top stays inside the beam.
        Vector3 x = r.Rights[k], z = Vector3.Normalize(Vector3.Cross(x, up));
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, up.X, up.Y, up.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        Quaternion rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        Solid(part, (footTop + footBottom) / 2, new Vector3(RailThickness, Vector3.Distance(footTop, footBottom), PostSize), rot, collideTop: end);
    }

    // A box drawn and collided; a post's top hidden inside a rail's beam needs no collision of its own.
    private static void Solid(MapBuilder.ChunkParts part, Vector3 center, Vector3 size, Quaternion rot, bool collideTop = true)
    {
        part.Draw.Box(MapSurfaces.Furniture, center, size, rot, uvScale: 2f, bottom: false);
        if (collideTop)
        {
            part.Street.Box(0, center, size, rot, bottom: false);
            return;
        }

        Vector3 h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        foreach ((Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d) in new[]
        {
            (Vector3.UnitX, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1)),
            (-Vector3.UnitX, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)),
            (Vector3.UnitZ, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)),
            (-Vector3.UnitZ, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1)),
        })
        {
            part.Street.Quad(0, a, b, c, d, Vector3.Transform(n, rot));
        }
    }

    // The sides of a beam between two rings of its section, each facing away from the beam's axis.
    private static void Prism(MapBuilder.ChunkParts part, Vector3[] r0, Vector3[] r1, Vector3 a0, Vector3 a1)
    {
        Vector3 axis = (a0 + a1) / 2;
        float len = Vector3.Distance(a0, a1);
        for (int i = 0; i < r0.Length; i++)
        {
            int j = (i + 1) % r0.Length;
            Vector3 outward = ((r0[i] + r0[j] + r1[i] + r1[j]) / 4) - axis;
            part.Draw.Quad(MapSurfaces.Furniture, r0[i], r0[j], r1[j], r1[i], outward, new(0, 0), new(0.1f, 0), new(0.1f, len / 4), new(0, len / 4));

            // The underside is out of a car's reach; fewer triangles also mean fewer contacts when a car scrapes along.
            if (Vector3.Normalize(outward).Y > -0.7f)
            {
                part.Street.Quad(0, r0[i], r0[j], r1[j], r1[i], outward);
            }
        }
    }

    private static void Cap(MapBuilder.ChunkParts part, Vector3[] ring, Vector3 outward)
    {
        part.Draw.Quad(MapSurfaces.Furniture, ring[0], ring[1], ring[2], ring[3], outward);
        part.Street.Quad(0, ring[0], ring[1], ring[2], ring[3], outward);
        part.Draw.Color = ColorRGBA.White;
    }
}
