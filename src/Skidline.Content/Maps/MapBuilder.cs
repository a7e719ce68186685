/*
 * Turns a MapDefinition into a BuiltMap: chunk meshes, collision triangles, solid boxes and the
 * places where cars, crowds and props may stand. Build fills one ChunkParts per grid square,
 * terrain first and in parallel, then pads, roads, pieces, buildings and plants in turn, each
 * finding its chunk through the local function At. A shared list of exclusion circles grows along
 * the way, so the order matters: trees read it after pieces and buildings have been added,
 * roadside poses only once the railed stretches are in too. The mesh builders become meshes and
 * arrays at the end, when nothing more will be drawn into them.
 */
using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>
/// Turns a map definition into chunk meshes: terrain on a 4 m grid, roads with kerbs and skirts, pads,
/// stunt pieces, buildings, lamps and trees, each put into the chunk that holds it. Collision is the
/// drawn ground everywhere, the roads as drawn, and the driving surfaces of pieces.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// GroundMesh divides this by MapTerrain.GridStep and truncates, so it must stay a whole
    /// multiple of the step, or a strip between neighbouring chunks gets no ground.
    /// </summary>
    public const float ChunkSize = 200f;
    /// <summary>
    /// The cast truncates, so the chunks cover the whole map only while twice Extent is a multiple
    /// of ChunkSize.
    /// </summary>
    public const int ChunksPerSide = (int)(2 * MapDefinition.Extent / ChunkSize);

    internal sealed class ChunkParts
    {
        public MeshBuilder Draw { get; } = new(MapSurfaces.Count);

        public MeshBuilder Ground { get; } = new(1);

        public MeshBuilder Street { get; } = new(1);

        /// <summary>Trees and plants: their own mesh, which stops drawing before the ground does.</summary>
        public MeshBuilder Plants { get; } = new(MapSurfaces.Count);
    }

    /// <summary>How far from a chunk's centre its plants still draw, before the quality's LOD bias.</summary>
    public const float PlantDistance = 280f;

    /// <summary>How far from its ground point a stunt piece and its run-up reach: nothing else stands within.</summary>
    public static float PieceReach(PieceDef p) => MathF.Max(p.Length, p.Height * 2) + 10f;

    public static BuiltMap Build(MapDefinition def)
    {
        RoadPath[] roads = def.Roads.Select(r => new RoadPath(r)).ToArray();
        var terrain = new MapTerrain(def, roads);
        int n = ChunksPerSide;
        // Each parallel worker writes only to its own slot, so the builders need no lock. The
        // steps after it may write to any chunk and must wait until the terrain is done.
        var parts = new ChunkParts[n * n];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new ChunkParts();
        }

        // Terrain is the bulk of the work and each chunk is independent.
        Parallel.For(0, parts.Length, i => GroundMesh.Build(def, terrain, parts[i], i % n, i / n));

        // The chunk holding a point; 250 m in from the low edge gives 250 / 200 = 1.25, so index
        // 1. Points off the map are clamped to the border chunk. The index iz * n + ix must match
        // the i % n and i / n used for terrain and chunk names.
        ChunkParts At(Vector3 p)
        {
            int ix = Math.Clamp((int)MathF.Floor((p.X + MapDefinition.Extent) / ChunkSize), 0, n - 1);
            int iz = Math.Clamp((int)MathF.Floor((p.Z + MapDefinition.Extent) / ChunkSize), 0, n - 1);
            return parts[(iz * n) + ix];
        }

        foreach (PadDef pad in def.Pads.Where(p => p.Paved))
        {
            StartAreas.Build(def, pad, At);
        }

        var exclusions = new List<(Vector2 C, float R)>();
        var solids = new List<MapSolid>();
        foreach (RoadPath r in roads)
        {
            RoadBuilder.Build(def, r, terrain, At);
            MapBuildings.Bridges(r, terrain, p => At(p).Draw, solids);
        }

        // Kept apart until the trees are planted, so rails limit roadside poses but not trees.
        List<(Vector2 C, float R)> railed = RoadBarriers.Build(def, roads, terrain, At);

        foreach (PieceDef p in def.Pieces)
        {
            float gy = terrain.SurfaceHeight(p.X, p.Z);
            ChunkParts c = At(new Vector3(p.X, gy, p.Z));
            MapPieces.Build(p, gy, c.Draw, c.Street);
            exclusions.Add((new Vector2(p.X, p.Z), PieceReach(p)));
        }

        foreach (BuildingDef b in def.Buildings)
        {
            MapBuildings.Build(b, terrain.SurfaceHeight(b.X, b.Z), p => At(p).Draw, solids);
            // Half the diagonal is at most 0.71 of the longer side, so 0.75 covers the corners at
            // any heading: a 30 by 20 m building keeps 22.5 + 4 = 26.5 m clear.
            exclusions.Add((new Vector2(b.X, b.Z), (MathF.Max(b.SizeX, b.SizeZ) * 0.75f) + 4f));
        }

        Vector3[] trees = PlantTrees(def, terrain, exclusions, At);

        // No car is parked behind a guard rail.
        exclusions.AddRange(railed);

        var chunks = new MapChunk[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            (Vector3[] gv, int[] gi) = parts[i].Ground.ToTriangleSoup();
            (Vector3[] sv, int[] si) = parts[i].Street.ToTriangleSoup();
            Mesh mesh = parts[i].Draw.ToMesh($"{def.Title} Chunk {i % n},{i / n}");
            Mesh? plants = parts[i].Plants.TriangleCount > 0 ? parts[i].Plants.ToMesh($"{def.Title} Plants {i % n},{i / n}") : null;
            chunks[i] = new MapChunk(i % n, i / n, mesh, gv, gi, sv, si) { Plants = plants };
        }

        return new BuiltMap
        {
            Definition = def,
            Terrain = terrain,
            Chunks = chunks,
            Solids = solids,
            ParkedSets = ParkedSets(roads, terrain, exclusions),
            StreetSpawns = Roadside(roads, terrain, exclusions, every: 6, lateral: 2.8f).Take(90).ToArray(),
            CrowdSpots = def.Pieces.Select(p => Beside(p, terrain, 16f)).ToArray(),
            // A landing's spot would stand by its kicker's, so only the other pieces have one.
            // Just outside the piece's run-up reach (props inside it are dropped), room left for the row.
            PropSpots = def.Pieces.Where(p => p.Kind != PieceKind.Landing).Select(p => Beside(p, terrain, -(PieceReach(p) + 10f - (p.Width / 2)))).Concat(def.Pads.Select(p => new Vector3(p.MinX + 6, terrain.SurfaceHeight(p.MinX + 6, p.MinZ + 6), p.MinZ + 6))).ToArray(),
            TreeSpots = trees,
        };
    }

    private static Vector3[] PlantTrees(MapDefinition def, MapTerrain terrain, List<(Vector2 C, float R)> exclusions, Func<Vector3, ChunkParts> at)
    {
        // Seeded from the map, so the same definition grows the same trees. Adding, dropping or
        // reordering a draw shifts all the later ones.
        var rnd = new DetRandom((ulong)def.Seed * 31UL);
        var spots = new List<Vector3>();
        const float grid = 14f;
        float e = MapDefinition.Extent - 40f;
        for (float x = -e; x < e; x += grid)
        {
            for (float z = -e; z < e; z += grid)
            {
                // With 14 m cells and at most 6 m of shift each way, neighbouring spots stay at
                // least 2 m apart.
                float px = x + rnd.Range(-6f, 6f), pz = z + rnd.Range(-6f, 6f);
                float dens = Noise.Fbm(px * 0.006f, pz * 0.006f, def.Seed + 17, 3);
                // Squaring the noise thins sparse areas more than dense ones, which makes groves:
                // at density 2.2, noise 0.5 gives a 0.55 chance and noise 0.3 about 0.2.
                if (rnd.NextFloat() > dens * dens * def.TreeDensity || terrain.IsBusy(px, pz))
                {
                    continue;
                }

                var p2 = new Vector2(px, pz);
                if (exclusions.Any(ex => Vector2.DistanceSquared(ex.C, p2) < ex.R * ex.R))
                {
                    continue;
                }

                float y = terrain.SurfaceHeight(px, pz);
                if (MathF.Abs(terrain.SurfaceHeight(px + 2, pz) - y) > 1.2f)
                {
                    continue;
                }

                var foot = new Vector3(px, y, pz);
                float scale = rnd.Range(0.7f, 1.4f);
                MeshBuilder b = at(foot).Plants;
                switch (def.Ground)
                {
                    case GroundKind.Sand:
                        MapFlora.Cactus(b, foot, scale, rnd.Range(0f, MathF.Tau));
                        break;
                    case GroundKind.Dirt when rnd.Chance(0.5f):
                        // The centre is raised 0.6 of the scale but half the height is 0.8, so the
                        // untilted block sits 0.2 of the scale in the ground.
                        b.Box(MapSurfaces.Rock, foot + new Vector3(0, scale * 0.6f, 0), new Vector3(2.2f, 1.6f, 1.8f) * scale, Quaternion.CreateFromYawPitchRoll(rnd.Range(0, 3), rnd.Range(-0.3f, 0.3f), rnd.Range(-0.3f, 0.3f)), 4f);
                        break;
                    case GroundKind.Dirt:
                        MapFlora.Pine(b, foot, scale * 1.2f, dens);
                        break;
                    default:
                        MapFlora.Broadleaf(b, foot, scale, rnd.NextFloat());
                        break;
                }

                // Cacti and rocks are listed here as well as trees.
                spots.Add(foot);
            }
        }

        return spots.ToArray();
    }

    /// <summary>
    /// Runs lazily and reads the exclusions as it is enumerated, so the list must be complete
    /// before a caller takes poses.
    /// </summary>
    private static IEnumerable<MapPose> Roadside(RoadPath[] roads, MapTerrain terrain, List<(Vector2 C, float R)> exclusions, int every, float lateral)
    {
        foreach (RoadPath r in roads)
        {
            if (r.Def.Bank != 0f)
            {
                continue;
            }

            for (int k = every / 2; k < r.Points.Length - 1; k += every)
            {
                // Sides alternate along the road: with every = 6, points 3, 9 and 15 give right,
                // left, right.
                int side = k / every % 2 == 0 ? 1 : -1;
                Vector3 p = r.Points[k] + (r.Rights[k] * side * (r.Def.HalfWidth + lateral));
                // The shoulder is ground, level with the road; skip bridges and cuttings.
                float ground = terrain.SurfaceHeight(p.X, p.Z);
                p.Y = ground;
                var flat = new Vector2(p.X, p.Z);
                if (MathF.Abs(ground - r.Points[k].Y) > 0.6f || MathF.Abs(terrain.SurfaceHeight(p.X + 2, p.Z + 2) - ground) > 0.3f
                    || exclusions.Any(ex => Vector2.DistanceSquared(ex.C, flat) < ex.R * ex.R))
                {
                    continue;
                }

                // Turns +Z onto the road's direction, so poses on both sides face the same way
                // along it.
                float yaw = MathF.Atan2(r.Tangents[k].X, r.Tangents[k].Z);
                yield return new MapPose(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            }
        }
    }

    private static MapPose[][] ParkedSets(RoadPath[] roads, MapTerrain terrain, List<(Vector2 C, float R)> exclusions)
    {
        MapPose[] all = Roadside(roads, terrain, exclusions, every: 5, lateral: 2.8f).ToArray();
        var sets = new MapPose[3][];
        for (int s = 0; s < 3; s++)
        {
            // Dealing the poses out in turn keeps the sets disjoint yet spread over the same
            // roads: set 0 takes poses 0, 3, 6 up to 21. A map with few poses gives shorter sets.
            sets[s] = all.Where((_, i) => i % 3 == s).Take(8).ToArray();
        }

        return sets;
    }

    /// <summary>
    /// The distance counts from the piece's edge and its sign picks the side, positive being right:
    /// width 8 and side 16 give 16 + 4 = 20 m from the centre. In the prop spots' negative distance
    /// the half width cancels out, leaving PieceReach + 10 from the centre.
    /// </summary>
    private static Vector3 Beside(PieceDef p, MapTerrain terrain, float side)
    {
        float a = p.Heading * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        Vector3 q = new Vector3(p.X, 0, p.Z) + (right * (side + (p.Width / 2 * MathF.Sign(side))));
        q.Y = terrain.SurfaceHeight(q.X, q.Z);
        return q;
    }
}
