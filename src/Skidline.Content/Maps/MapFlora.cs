using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// Plants drawn into the chunk meshes, each a few dozen triangles: broad trees for the city, pines for
/// the canyon, saguaro cacti for the desert. Like every tree on the maps they are scenery a car drives
/// through, not solids.
/// </summary>
public static class MapFlora
{
    private static readonly ColorRGBA[] Greens = [new(1f, 1f, 1f), new(0.8f, 0.95f, 0.75f), new(1.0f, 0.9f, 0.65f), new(0.7f, 0.85f, 0.8f)];

    /// <summary>A trunk under two lumpy crowns, their tint picked by <paramref name="shade"/> (0 … 1).</summary>
    public static void Broadleaf(MeshBuilder b, Vector3 foot, float s, float shade)
    {
        ArgumentNullException.ThrowIfNull(b);
        Cone(b, MapSurfaces.Bark, foot, 0.3f * s, 4.2f * s, 5);
        b.Color = Greens[Math.Clamp((int)(shade * Greens.Length), 0, Greens.Length - 1)];
        Blob(b, foot + new Vector3(0, 4.4f * s, 0), 2.7f * s, 3.2f * s, 7, shade * 3f);
        if (s > 1.05f)
        {
            Blob(b, foot + new Vector3(0.9f * s, 5.6f * s, -0.5f * s), 1.7f * s, 2f * s, 5, (shade * 3f) + 1f);
        }
        b.Color = ColorRGBA.White;
    }

    /// <summary>A tall narrow pine: a trunk and four stacked cones, dark and a little bluish.</summary>
    public static void Pine(MeshBuilder b, Vector3 foot, float s, float shade)
    {
        ArgumentNullException.ThrowIfNull(b);
        Cone(b, MapSurfaces.Bark, foot, 0.22f * s, 4f * s, 4);
        b.Color = new ColorRGBA(0.62f + (0.12f * shade), 0.75f + (0.1f * shade), 0.7f);
        for (int i = 0; i < 4; i++)
        {
            float y = (1.6f + (i * 1.7f)) * s, r = (2.1f - (i * 0.42f)) * s;
            Cone(b, MapSurfaces.Foliage, foot + new Vector3(0, y, 0), r, 3.2f * s, 6);
        }

        b.Color = ColorRGBA.White;
    }

    /// <summary>A saguaro: an eight-sided trunk with a rounded top and one or two arms that bend up.</summary>
    public static void Cactus(MeshBuilder b, Vector3 foot, float s, float yaw)
    {
        ArgumentNullException.ThrowIfNull(b);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 At(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z) * s, q);
        b.Color = new ColorRGBA(0.55f, 0.75f, 0.5f);
        Column(b, At(0, -0.3f, 0), 0.3f * s, 4.6f * s, 8);
        foreach ((float side, float y, float up) in new[] { (1f, 1.6f, 1.5f), (-1f, 2.3f, 1.1f) })
        {
            if (side < 0 && s < 0.9f)
            {
                continue;
            }

            b.Box(MapSurfaces.Foliage, At(side * 0.55f, y, 0), new Vector3(0.8f, 0.36f, 0.36f) * s, q, 2f);
            Column(b, At(side * 0.85f, y - 0.15f, 0), 0.2f * s, up * s, 6);
        }

        b.Color = ColorRGBA.White;
    }

    /// <summary>
    /// Dune ridges for sand country, in metres to add to the natural ground: long crests across the wind
    /// (along x), a gentle windward slope and a steeper lee, broken up by noise so no two look alike.
    /// </summary>
    public static float Dunes(float x, float z, int seed)
    {
        float warp = 60f * Noise.Fbm(x * 0.003f, z * 0.003f, seed + 41, 2);
        float phase = ((z + warp) / 140f) - MathF.Floor((z + warp) / 140f);
        // Rises over 70 % of a wave and falls over the rest: the crest is sharp, the troughs are broad.
        float ridge = phase < 0.7f ? MathF.Sin(phase / 0.7f * MathF.PI / 2) : MathF.Cos((phase - 0.7f) / 0.3f * MathF.PI / 2);
        float amount = MapTerrain.SmoothStep(0.35f, 0.65f, Noise.Fbm(x * 0.0025f, z * 0.0025f, seed + 43, 3));
        return 7f * ridge * ridge * amount;
    }

    /// <summary>An open cone (its base hidden by what it stands on) with <paramref name="sides"/> faces.</summary>
    public static void Cone(MeshBuilder b, int sub, Vector3 foot, float r, float h, int sides)
    {
        ArgumentNullException.ThrowIfNull(b);
        Vector3 apex = foot + new Vector3(0, h, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 p0 = foot + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), p1 = foot + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            Vector3 outward = ((p0 + p1) / 2) - foot + new Vector3(0, r * 0.3f, 0);
            b.Triangle(sub, p0, p1, apex, outward, new(a0, 0), new(a1, 0), new((a0 + a1) / 2, h / 2));
        }
    }

    /// <summary>A closed lump: a wide ring low and a narrower ring high between a bottom and a top point, both jittered by <paramref name="seed"/>.</summary>
    private static void Blob(MeshBuilder b, Vector3 centre, float r, float h, int sides, float seed)
    {
        Vector3 top = centre + new Vector3(0, h, 0), bottom = centre - new Vector3(0, h * 0.4f, 0);
        var low = new Vector3[sides];
        var high = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (MathF.Tau * i / sides) + seed;
            float k = 0.85f + (0.3f * Noise.Value(i + (seed * 7), 3, 51));
            low[i] = centre + new Vector3(MathF.Cos(a) * r * k, h * 0.1f, MathF.Sin(a) * r * k);
            float a2 = a + (MathF.PI / sides);
            high[i] = centre + new Vector3(MathF.Cos(a2) * r * k * 0.75f, h * 0.65f * k, MathF.Sin(a2) * r * k * 0.75f);
        }

        static Vector2 Uv(Vector3 p) => new((p.X + p.Z) / 3, p.Y / 3);
        for (int i = 0; i < sides; i++)
        {
            Vector3 p = low[i], q = low[(i + 1) % sides], u = high[i], w = high[(i + 1) % sides];
            b.Triangle(MapSurfaces.Foliage, p, q, u, ((p + q + u) / 3) - centre, Uv(p), Uv(q), Uv(u));
            b.Triangle(MapSurfaces.Foliage, q, w, u, ((q + w + u) / 3) - centre, Uv(q), Uv(w), Uv(u));
            b.Triangle(MapSurfaces.Foliage, u, w, top, ((u + w + top) / 3) - centre, Uv(u), Uv(w), Uv(top));
            b.Triangle(MapSurfaces.Foliage, p, q, bottom, ((p + q + bottom) / 3) - centre, Uv(p), Uv(q), Uv(bottom));
        }
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces with a low pointed cap.</summary>
    private static void Column(MeshBuilder b, Vector3 foot, float r, float h, int sides)
    {
        Vector3 apex = foot + new Vector3(0, h + (r * 0.8f), 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var d1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            Vector3 up = new(0, h, 0);
            b.Quad(MapSurfaces.Foliage, foot + d0, foot + d1, foot + d1 + up, foot + d0 + up, d0 + d1, new(a0 / 2, 0), new(a1 / 2, 0), new(a1 / 2, h / 2), new(a0 / 2, h / 2));
            b.Triangle(MapSurfaces.Foliage, foot + d0 + up, foot + d1 + up, apex, d0 + d1 + new Vector3(0, r, 0), new(a0 / 2, h / 2), new(a1 / 2, h / 2), new((a0 + a1) / 4, (h / 2) + 0.3f));
        }
    }
}
