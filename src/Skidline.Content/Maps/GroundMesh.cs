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
    }
}
