using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// The terrain of one chunk on the ground grid: drawn and collided as the same triangles, each vertex
/// carrying the map's blend of grass, earth, sand and rock for its height and slope, which the terrain
/// shader textures (steep faces turn to rock there, per pixel).
/// </summary>
internal static class GroundMesh
{
    public static void Build(MapDefinition def, MapTerrain terrain, MapBuilder.ChunkParts c, int ix, int iz)
    {
        // Drawn and collision ground are the same triangles, so a wheel touches what the eye sees.
        float x0 = -MapDefinition.Extent + (ix * MapBuilder.ChunkSize), z0 = -MapDefinition.Extent + (iz * MapBuilder.ChunkSize);
        const float step = MapTerrain.GridStep;
        int g = (int)(MapBuilder.ChunkSize / step) + 1;

        // Heights with a one-cell border, so slopes at the chunk's edge match the neighbour's.
        int gb = g + 2;
        var hb = new float[gb * gb];
        for (int j = 0; j < gb; j++)
        {
            for (int i = 0; i < gb; i++)
            {
                hb[(j * gb) + i] = terrain.Height(x0 + ((i - 1) * step), z0 + ((j - 1) * step));
            }
        }

        float H(int i, int j) => hb[((j + 1) * gb) + i + 1];
        var held = new float[g * g];
        var idx = new int[g * g];
        var cidx = new int[g * g];
        const float uvScale = 1f / SurfaceTextures.GroundTileMetres;
        MeshBuilder b = c.Draw;
        for (int j = 0; j < g; j++)
        {
            for (int i = 0; i < g; i++)
            {
                float x = x0 + (i * step), z = z0 + (j * step);
                float h = H(i, j);
                float slope = new Vector2(H(i + 1, j) - H(i - 1, j), H(i, j + 1) - H(i, j - 1)).Length() / (2 * step);
                (float road, _, FeatureKind kind) = terrain.FeatureKind(x, z);
                held[(j * g) + i] = road;
                b.Color = TerrainPalette.Blend(def, x, z, h, slope, kind == FeatureKind.Road ? road : 0f);
                idx[(j * g) + i] = b.Vertex(new Vector3(x, h, z), new Vector2((x + (h * 0.5f)) * uvScale, (z + (h * 0.5f)) * uvScale));
                cidx[(j * g) + i] = c.Ground.Vertex(new Vector3(x, h, z), default);
            }
        }

        b.Color = ColorRGBA.White;
        for (int j = 0; j < g - 1; j++)
        {
            for (int i = 0; i < g - 1; i++)
            {
                int a = (j * g) + i, bb = a + g, cc = a + 1, d = a + g + 1;
                // One ground material: the terrain shader turns steep faces to rock itself.
                b.Triangle(MapSurfaces.Ground, idx[a], idx[bb], idx[cc]);
                b.Triangle(MapSurfaces.Ground, idx[cc], idx[bb], idx[d]);
                // All of it, under roads and pads too: a road is not always on the ground (bridges,
                // banks, its ends), and what lies under it is what a car meets when it leaves the road.
                c.Ground.Triangle(0, cidx[a], cidx[bb], cidx[cc]);
                c.Ground.Triangle(0, cidx[cc], cidx[bb], cidx[d]);
            }
        }

        if (def.Ground != GroundKind.Grass)
        {
            Scrub(def, c.Plants, x0, z0, g, H, held);
        }
    }

    // Spacing of the grid that scrub is scattered on, one tuft at most per cell.
    private const float ScrubCell = 14f;

    /// <summary>
    /// Dry scrub scattered over open desert and canyon ground: low faceted tufts of a few triangles,
    /// thinning out in patches and kept off roads, pads and steep banks.
    /// </summary>
    private static void Scrub(MapDefinition def, MeshBuilder plants, float x0, float z0, int g, Func<int, int, float> height, float[] held)
    {
        const float step = MapTerrain.GridStep;
        var rnd = new DetRandom(((ulong)(uint)(int)x0 * 2654435761UL) ^ ((ulong)(uint)(int)z0 * 40503UL) ^ (ulong)def.Seed);
        float span = (g - 1) * step;
        for (float cz = 0; cz < span; cz += ScrubCell)
        {
            for (float cx = 0; cx < span; cx += ScrubCell)
            {
                float lx = cx + rnd.Range(0f, ScrubCell), lz = cz + rnd.Range(0f, ScrubCell);
                float size = rnd.Range(0.8f, 1.8f), yaw = rnd.Range(0f, MathF.Tau), tone = rnd.NextFloat();
                float x = x0 + lx, z = z0 + lz;
                if (Noise.Fbm(x * 0.01f, z * 0.01f, def.Seed + 91, 2) < 0.4f || lx >= span || lz >= span)
                {
                    continue;
                }

                int i = Math.Min(g - 2, (int)(lx / step)), j = Math.Min(g - 2, (int)(lz / step));
                float fx = (lx / step) - i, fz = (lz / step) - j;
                float h00 = height(i, j), h10 = height(i + 1, j), h01 = height(i, j + 1), h11 = height(i + 1, j + 1);
                if (MathF.Max(MathF.Max(held[(j * g) + i], held[(j * g) + i + 1]), MathF.Max(held[((j + 1) * g) + i], held[((j + 1) * g) + i + 1])) > 0.02f
                    || MathF.Max(MathF.Abs(h10 - h00), MathF.Abs(h01 - h00)) > step * 0.35f)
                {
                    continue;
                }

                float y = h00 + ((h10 - h00) * fx) + ((h01 - h00) * fz) + ((h00 - h10 - h01 + h11) * fx * fz);
                plants.Color = new ColorRGBA(1f, 0.82f + (0.15f * tone), 0.45f + (0.2f * tone));
                Tuft(plants, new Vector3(x, y - 0.08f, z), size, yaw);
            }
        }

        plants.Color = ColorRGBA.White;
    }

    /// <summary>A low five-sided dome of foliage: five triangles from the rim to a point a little off centre.</summary>
    private static void Tuft(MeshBuilder b, Vector3 foot, float size, float yaw)
    {
        const int sides = 5;
        var top = foot + new Vector3(0.1f * size, 0.75f * size, 0.05f * size);
        for (int k = 0; k < sides; k++)
        {
            float a0 = yaw + (MathF.Tau * k / sides), a1 = yaw + (MathF.Tau * (k + 1) / sides);
            float r0 = size * (0.8f + (0.25f * MathF.Sin(a0 * 3f))), r1 = size * (0.8f + (0.25f * MathF.Sin(a1 * 3f)));
            Vector3 p0 = foot + new Vector3(MathF.Cos(a0) * r0, 0, MathF.Sin(a0) * r0), p1 = foot + new Vector3(MathF.Cos(a1) * r1, 0, MathF.Sin(a1) * r1);
            Vector3 outward = ((p0 + p1) / 2) - foot + new Vector3(0, 0.4f * size, 0);
            b.Triangle(MapSurfaces.Foliage, p0, p1, top, outward, new Vector2(p0.X, p0.Z) * 0.5f, new Vector2(p1.X, p1.Z) * 0.5f, new Vector2(top.X, top.Y) * 0.5f);
        }
    }
}
