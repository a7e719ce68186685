using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// How a map's ground looks by height and slope: the vertex tint laid over the ground and rock textures
/// (lush valleys, dry heights, bare earth on banks, rock on cliffs; sand hollows and pale dune crests;
/// red strata on canyon walls, scrub on mesa tops), and the colour of the dust a wheel raises there.
/// </summary>
public static class TerrainPalette
{
    /// <summary>Rise per metre past which a ground cell is drawn as rock.</summary>
    public const float RockSlope = 0.7f;

    /// <summary>The tint of the ground at (x, z), height <paramref name="h"/>, rising <paramref name="slope"/> per metre.</summary>
    public static ColorRGBA Tint(MapDefinition def, float x, float z, float h, float slope)
    {
        float rise = h - def.BaseHeight;
        float bank = MapTerrain.SmoothStep(0.22f, 0.6f, slope);
        float cliff = MapTerrain.SmoothStep(0.55f, 0.85f, slope);
        float patch = Noise.Fbm(x * 0.004f, z * 0.004f, def.Seed + 9, 3);
        float light = 0.86f + (0.14f * patch);
        Vector3 c;
        switch (def.Ground)
        {
            case GroundKind.Sand:
                {
                    // Hollows darker and redder, crests pale, wind-cut banks a warmer orange.
                    float crest = MapTerrain.SmoothStep(3f, 12f, rise), hollow = MapTerrain.SmoothStep(-0.5f, -4f, rise);
                    c = new Vector3(0.93f, 0.9f, 0.86f);
                    c = Vector3.Lerp(c, new Vector3(1f, 0.98f, 0.95f), crest);
                    c = Vector3.Lerp(c, new Vector3(0.86f, 0.74f, 0.64f), hollow);
                    c = Vector3.Lerp(c, new Vector3(0.98f, 0.8f, 0.64f), bank);
                    c = Vector3.Lerp(c, new Vector3(0.92f, 0.8f, 0.7f), cliff);
                    break;
                }

            case GroundKind.Dirt:
                {
                    // Canyon walls in bands of red and buff by height; mesa tops under pale scrub.
                    float band = 0.5f + (0.5f * MathF.Sin((h * 0.45f) + (patch * 3f)));
                    Vector3 wall = Vector3.Lerp(new Vector3(0.86f, 0.66f, 0.56f), new Vector3(0.98f, 0.86f, 0.74f), band);
                    float top = MapTerrain.SmoothStep(18f, 30f, rise) * (1f - bank);
                    c = new Vector3(0.95f, 0.88f, 0.8f);
                    c = Vector3.Lerp(c, new Vector3(0.9f, 0.9f, 0.76f), top);
                    c = Vector3.Lerp(c, wall, MathF.Max(bank, cliff));
                    break;
                }

            default:
                {
                    // Lush low ground, drier grass higher up, bare earth on steep banks, grey stone on cliffs
                    // and a pale, almost frosted crest on the highest ground.
                    // Meadows dry out in patches too, so level ground is not one even green.
                    float meadow = MapTerrain.SmoothStep(0.5f, 0.72f, Noise.Fbm(x * 0.011f, z * 0.011f, def.Seed + 29, 3));
                    float dry = MathF.Max(MapTerrain.SmoothStep(2f, 8f, rise), meadow * 0.7f), crest = MapTerrain.SmoothStep(20f, 36f, rise);
                    c = new Vector3(0.82f, 0.95f, 0.74f);
                    c = Vector3.Lerp(c, new Vector3(1f, 0.94f, 0.62f), dry);
                    c = Vector3.Lerp(c, new Vector3(1f, 0.76f, 0.58f), bank);
                    c = Vector3.Lerp(c, new Vector3(0.8f, 0.84f, 0.86f), cliff);
                    c = Vector3.Lerp(c, new Vector3(1f, 1f, 1f), crest * 0.8f);
                    break;
                }
        }

        c *= light;
        return new ColorRGBA(MathF.Min(1f, c.X), MathF.Min(1f, c.Y), MathF.Min(1f, c.Z));
    }

    /// <summary>
    /// How much of each kind of ground shows at (x, z) for the terrain shader: r grass, g earth, b sand,
    /// a rock laid over them (on top of the rock the shader brings to steep faces by itself).
    /// <paramref name="road"/> is how strongly a road holds the ground there: its shoulders are worn.
    /// </summary>
    public static ColorRGBA Blend(MapDefinition def, float x, float z, float h, float slope, float road)
    {
        float rise = h - def.BaseHeight;
        float bank = MapTerrain.SmoothStep(0.22f, 0.6f, slope);
        float patch = Noise.Fbm(x * 0.013f, z * 0.013f, def.Seed + 41, 3);
        float wear = MapTerrain.SmoothStep(0.45f, 0.95f, road);
        float grass, earth, sand, rock;
        switch (def.Ground)
        {
            case GroundKind.Sand:
                {
                    // Dunes, hard-baked earth in the hollows and by the tracks, dry scrub in patches.
                    float hollow = MapTerrain.SmoothStep(-0.5f, -3f, rise);
                    sand = 1f;
                    earth = MathF.Max(MathF.Max(hollow, bank * 0.7f), wear * 0.8f) + (0.3f * MapTerrain.SmoothStep(0.6f, 0.7f, patch));
                    grass = 0.45f * MapTerrain.SmoothStep(0.62f, 0.7f, patch) * (1f - bank);
                    rock = MapTerrain.SmoothStep(16f, 30f, rise) * 0.5f;
                    break;
                }

            case GroundKind.Dirt:
                {
                    // Red earth, drifted sand on the valley floor, scrub on the mesa tops, rock on the walls.
                    float floor = 1f - MapTerrain.SmoothStep(1f, 6f, rise);
                    float top = MapTerrain.SmoothStep(18f, 30f, rise) * (1f - bank);
                    earth = 1f;
                    sand = (floor * (0.5f + (0.6f * patch))) + (wear * 0.3f);
                    grass = (top * 0.4f) + (0.25f * MapTerrain.SmoothStep(0.6f, 0.7f, patch) * (1f - floor));
                    rock = MathF.Max(bank * 0.8f, MapTerrain.SmoothStep(8f, 16f, rise) * 0.25f);
                    break;
                }

            default:
                {
                    // Meadows, bare earth on banks, worn shoulders and drier patches; stone on the heights.
                    grass = 1f;
                    earth = MathF.Max(bank, wear * 0.85f) + (0.45f * MapTerrain.SmoothStep(0.62f, 0.72f, patch));
                    sand = 0.3f * MapTerrain.SmoothStep(-0.5f, -4f, rise);
                    rock = MapTerrain.SmoothStep(14f, 34f, rise) * 0.6f;
                    break;
                }
        }

        float sum = MathF.Max(1e-4f, grass + earth + sand);
        return new ColorRGBA(grass / sum, earth / sum, sand / sum, Math.Clamp(rock, 0f, 1f));
    }

    /// <summary>The dust a wheel raises from the ground at a point with the ground's normal there.</summary>
    public static ColorRGBA Dust(MapDefinition def, Vector3 point, Vector3 normal)
    {
        float ny = Math.Clamp(normal.Y, 0.05f, 1f);
        float slope = MathF.Sqrt(MathF.Max(0f, 1f - (ny * ny))) / ny;
        ColorRGBA tint = Tint(def, point.X, point.Z, point.Y, slope);
        Vector3 soil = def.Ground switch
        {
            GroundKind.Sand => new Vector3(0.86f, 0.74f, 0.52f),
            GroundKind.Dirt => new Vector3(0.56f, 0.42f, 0.3f),
            _ => new Vector3(0.5f, 0.52f, 0.3f),
        };
        Vector3 rock = new(0.66f, 0.5f, 0.38f);
        Vector3 c = Vector3.Lerp(soil, rock, MapTerrain.SmoothStep(RockSlope - 0.1f, RockSlope + 0.15f, slope)) * new Vector3(tint.R, tint.G, tint.B);

        // Dust in the air is paler and greyer than the ground it comes from.
        c = Vector3.Lerp(c, new Vector3(0.62f), 0.3f) * 1.1f;
        return new ColorRGBA(MathF.Min(1f, c.X), MathF.Min(1f, c.Y), MathF.Min(1f, c.Z), def.Ground == GroundKind.Grass ? 0.5f : 0.6f);
    }
}
