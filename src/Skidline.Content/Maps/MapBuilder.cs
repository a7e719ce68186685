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
    public const float ChunkSize = 200f;
    public const int ChunksPerSide = (int)(2 * MapDefinition.Extent / ChunkSize);

    internal sealed class ChunkParts
    {
        public MeshBuilder Draw { get; } = new(MapSurfaces.Count);

        public MeshBuilder Ground { get; } = new(1);

        public MeshBuilder Street { get; } = new(1);
    }

    /// <summary>How far from its ground point a stunt piece and its run-up reach: nothing else stands within.</summary>
    public static float PieceReach(PieceDef p) => MathF.Max(p.Length, p.Height * 2) + 10f;

    public static BuiltMap Build(MapDefinition def)
    {
        RoadPath[] roads = def.Roads.Select(r => new RoadPath(r)).ToArray();
        var terrain = new MapTerrain(def, roads);
        int n = ChunksPerSide;
        var parts = new ChunkParts[n * n];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new ChunkParts();
        }

        // Terrain is the bulk of the work and each chunk is independent.
        Parallel.For(0, parts.Length, i => GroundMesh.Build(def, terrain, parts[i], i % n, i / n));

        ChunkParts At(Vector3 p)
        {
            int ix = Math.Clamp((int)MathF.Floor((p.X + MapDefinition.Extent) / ChunkSize), 0, n - 1);
            int iz = Math.Clamp((int)MathF.Floor((p.Z + MapDefinition.Extent) / ChunkSize), 0, n - 1);
            return parts[(iz * n) + ix];
        }

        foreach (PadDef pad in def.Pads.Where(p => p.Paved))
        {
            BuildPad(pad, At);
        }

        var exclusions = new List<(Vector2 C, float R)>();
        foreach (RoadPath r in roads)
        {
            RoadBuilder.Build(def, r, terrain, At);
        }

        List<(Vector2 C, float R)> railed = RoadBarriers.Build(def, roads, terrain, At);

        foreach (PieceDef p in def.Pieces)
        {
            float gy = terrain.SurfaceHeight(p.X, p.Z);
            ChunkParts c = At(new Vector3(p.X, gy, p.Z));
            MapPieces.Build(p, gy, c.Draw, c.Street);
            exclusions.Add((new Vector2(p.X, p.Z), PieceReach(p)));
        }

        var solids = new List<MapSolid>();
        foreach (BuildingDef b in def.Buildings)
        {
            float gy = terrain.SurfaceHeight(b.X, b.Z);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Heading * MathF.PI / 180f);
            var center = new Vector3(b.X, gy + (b.SizeY / 2) - 1f, b.Z);
            var size = new Vector3(b.SizeX, b.SizeY + 2f, b.SizeZ);
            BuildSolid(At(center).Draw, b.Kind, center, size, rot);
            solids.Add(new MapSolid(center, size, rot, b.Kind));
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
            chunks[i] = new MapChunk(i % n, i / n, mesh, gv, gi, sv, si);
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
            PropSpots = def.Pieces.Select(p => Beside(p, terrain, -14f)).Concat(def.Pads.Select(p => new Vector3(p.MinX + 6, terrain.SurfaceHeight(p.MinX + 6, p.MinZ + 6), p.MinZ + 6))).ToArray(),
            TreeSpots = trees,
        };
    }

    private static void BuildPad(PadDef pad, Func<Vector3, ChunkParts> at)
    {
        // Paved in 20 m tiles so each tile lands in its own chunk.
        const float tile = 20f;
        for (float x = pad.MinX; x < pad.MaxX - 0.01f; x += tile)
        {
            for (float z = pad.MinZ; z < pad.MaxZ - 0.01f; z += tile)
            {
                float x1 = MathF.Min(pad.MaxX, x + tile), z1 = MathF.Min(pad.MaxZ, z + tile);
                float y = pad.Height + 0.02f;
                Vector3 a = new(x, y, z), b = new(x1, y, z), c = new(x1, y, z1), d = new(x, y, z1);
                ChunkParts part = at((a + c) / 2);
                part.Draw.Quad(MapSurfaces.Concrete, a, b, c, d, Vector3.UnitY, new(x / 8, z / 8), new(x1 / 8, z / 8), new(x1 / 8, z1 / 8), new(x / 8, z1 / 8));
                part.Street.Quad(0, a, b, c, d, Vector3.UnitY);
            }
        }
    }

    private static void BuildSolid(MeshBuilder b, BuildingKind kind, Vector3 center, Vector3 size, Quaternion rot)
    {
        switch (kind)
        {
            case BuildingKind.Tower:
                b.Box(MapSurfaces.Facade, center, size, rot, uvScale: 12f, bottom: false);
                b.Box(MapSurfaces.Concrete, center + new Vector3(0, (size.Y / 2) + 0.3f, 0), new Vector3(size.X - 0.6f, 0.6f, size.Z - 0.6f), rot, 8f, bottom: false);
                break;
            case BuildingKind.Hangar:
                b.Box(MapSurfaces.Metal, center, size, rot, uvScale: 6f, bottom: false);
                b.Box(MapSurfaces.Concrete, center + Vector3.Transform(new Vector3(0, -size.Y * 0.15f, (size.Z / 2) + 0.05f), rot), new Vector3(size.X * 0.7f, size.Y * 0.6f, 0.1f), rot, 6f, bottom: false);
                break;
            default:
                b.Box(MapSurfaces.Rock, center, size, rot, uvScale: 10f, bottom: false);
                b.Box(MapSurfaces.Rock, center + new Vector3(size.X * 0.15f, size.Y * 0.3f, 0), size * new Vector3(0.7f, 0.5f, 0.8f), rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), 10f, bottom: false);
                break;
        }
    }

    private static Vector3[] PlantTrees(MapDefinition def, MapTerrain terrain, List<(Vector2 C, float R)> exclusions, Func<Vector3, ChunkParts> at)
    {
        var rnd = new DetRandom((ulong)def.Seed * 31UL);
        var spots = new List<Vector3>();
        const float grid = 14f;
        float e = MapDefinition.Extent - 40f;
        for (float x = -e; x < e; x += grid)
        {
            for (float z = -e; z < e; z += grid)
            {
                float px = x + rnd.Range(-6f, 6f), pz = z + rnd.Range(-6f, 6f);
                float dens = Noise.Fbm(px * 0.006f, pz * 0.006f, def.Seed + 17, 3);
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
                MeshBuilder b = at(foot).Draw;
                switch (def.Ground)
                {
                    case GroundKind.Sand:
                        Cactus(b, foot, scale, rnd.Range(0f, MathF.Tau));
                        break;
                    case GroundKind.Dirt when rnd.Chance(0.5f):
                        b.Box(MapSurfaces.Rock, foot + new Vector3(0, scale * 0.6f, 0), new Vector3(2.2f, 1.6f, 1.8f) * scale, Quaternion.CreateFromYawPitchRoll(rnd.Range(0, 3), rnd.Range(-0.3f, 0.3f), rnd.Range(-0.3f, 0.3f)), 4f);
                        break;
                    default:
                        Tree(b, foot, scale);
                        break;
                }

                spots.Add(foot);
            }
        }

        return spots.ToArray();
    }

    private static void Tree(MeshBuilder b, Vector3 foot, float s)
    {
        Cone(b, MapSurfaces.Bark, foot, 0.25f * s, 3f * s, 5);
        Cone(b, MapSurfaces.Foliage, foot + new Vector3(0, 1.6f * s, 0), 2.2f * s, 4.2f * s, 7);
        Cone(b, MapSurfaces.Foliage, foot + new Vector3(0, 3.6f * s, 0), 1.6f * s, 3.4f * s, 7);
    }

    private static void Cactus(MeshBuilder b, Vector3 foot, float s, float yaw)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        b.Box(MapSurfaces.Foliage, foot + new Vector3(0, 1.6f * s, 0), new Vector3(0.5f, 3.2f, 0.5f) * s, q, 2f);
        b.Box(MapSurfaces.Foliage, foot + Vector3.Transform(new Vector3(0.6f, 1.8f, 0) * s, q), new Vector3(0.7f, 0.35f, 0.35f) * s, q, 2f);
        b.Box(MapSurfaces.Foliage, foot + Vector3.Transform(new Vector3(0.85f, 2.3f, 0) * s, q), new Vector3(0.35f, 1.1f, 0.35f) * s, q, 2f);
    }

    /// <summary>An open cone (its base hidden by what it stands on) with <paramref name="sides"/> faces.</summary>
    private static void Cone(MeshBuilder b, int sub, Vector3 foot, float r, float h, int sides)
    {
        Vector3 apex = foot + new Vector3(0, h, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 p0 = foot + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), p1 = foot + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            Vector3 outward = ((p0 + p1) / 2) - foot + new Vector3(0, r * 0.3f, 0);
            b.Triangle(sub, p0, p1, apex, outward, new(a0, 0), new(a1, 0), new((a0 + a1) / 2, h / 2));
        }
    }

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
            sets[s] = all.Where((_, i) => i % 3 == s).Take(8).ToArray();
        }

        return sets;
    }

    private static Vector3 Beside(PieceDef p, MapTerrain terrain, float side)
    {
        float a = p.Heading * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        Vector3 q = new Vector3(p.X, 0, p.Z) + (right * (side + (p.Width / 2 * MathF.Sign(side))));
        q.Y = terrain.SurfaceHeight(q.X, q.Z);
        return q;
    }
}
