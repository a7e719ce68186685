using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// The terrain of one chunk on the ground grid: drawn and collided as the same triangles, steep cells in
/// rock, and every vertex tinted by the map's palette for its height and slope, so the ground shades from
/// one kind to the next at no cost per pixel.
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
        float uvScale = def.Ground == GroundKind.Grass ? 1f / 8f : 1f / 5f;
        MeshBuilder b = c.Draw;
        for (int j = 0; j < g; j++)
        {
            for (int i = 0; i < g; i++)
            {
                float x = x0 + (i * step), z = z0 + (j * step);
                float h = H(i, j);
                float slope = new Vector2(H(i + 1, j) - H(i - 1, j), H(i, j + 1) - H(i, j - 1)).Length() / (2 * step);
                b.Color = TerrainPalette.Tint(def, x, z, h, slope);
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
                float ha = H(i, j), hbb = H(i, j + 1), hc = H(i + 1, j), hd = H(i + 1, j + 1);
                float slope = MathF.Max(MathF.Abs(hc - ha), MathF.Max(MathF.Abs(hbb - ha), MathF.Abs(hd - ha))) / step;
                int sub = slope > TerrainPalette.RockSlope ? MapSurfaces.Rock : MapSurfaces.Ground;
                b.Triangle(sub, idx[a], idx[bb], idx[cc]);
                b.Triangle(sub, idx[cc], idx[bb], idx[d]);
                // All of it, under roads and pads too: a road is not always on the ground (bridges,
                // banks, its ends), and what lies under it is what a car meets when it leaves the road.
                c.Ground.Triangle(0, cidx[a], cidx[bb], cidx[cc]);
                c.Ground.Triangle(0, cidx[cc], cidx[bb], cidx[d]);
            }
        }
    }
}
