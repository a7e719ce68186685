using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Procedural;

/// <summary>The facades the city's kinds of building wear, in pale tones the builder tints per building.</summary>
public static partial class SurfaceTextures
{
    private static readonly Lazy<Texture2D> OfficeTex = Make("Office Glass", Office);
    private static readonly Lazy<Texture2D> BrickTex = Make("Brick Flats", Brick);
    private static readonly Lazy<Texture2D> CladdingTex = Make("Cladding", Cladding);

    /// <summary>A curtain wall: tall glass panes between thin mullions and a spandrel band per floor (one tile = 4 floors).</summary>
    public static Texture2D OfficeGlass => OfficeTex.Value;

    /// <summary>Brick with small framed windows and a sill under each (one tile = 4 floors of 4 windows).</summary>
    public static Texture2D BrickFlats => BrickTex.Value;

    /// <summary>Ribbed sheet metal, near white so a tint gives it its colour (warehouses, awnings).</summary>
    public static Texture2D MetalCladding => CladdingTex.Value;

    private static ColorRGBA Office(float u, float v)
    {
        float cu = u * 8 % 1, cv = v * 4 % 1;
        if (cv > 0.8f)
        {
            return Scale(new ColorRGBA(0.55f, 0.58f, 0.6f), 0.85f + (0.1f * F(u, v, 16, 30)));
        }

        if (cu < 0.06f || cu > 0.94f)
        {
            return Grey(0.7f);
        }

        // Sky and clouds mirrored in the glass: brighter towards the top of each pane, a few panes lit.
        int cell = ((int)(u * 8) * 5) + ((int)(v * 4) * 11);
        float sky = 0.75f + (0.25f * cv) + (0.12f * F(u, v * 0.5f, 4, 31));
        if (Noise.Value(cell, 5, 32) > 0.86f)
        {
            return new ColorRGBA(0.85f, 0.82f, 0.62f);
        }

        return new ColorRGBA(0.32f * sky, 0.45f * sky, 0.55f * sky);
    }

    private static ColorRGBA Brick(float u, float v)
    {
        // Courses of bricks, each row offset by half a brick.
        float bu = u * 32, bv = v * 64;
        float row = MathF.Floor(bv);
        float bx = (bu + (row % 2 * 0.5f)) % 1, by = bv % 1;
        float tone = 0.85f + (0.2f * Noise.Value(MathF.Floor(bu + (row % 2 * 0.5f)), row, 33, 64));
        ColorRGBA c = bx < 0.06f || by < 0.12f ? Grey(0.72f) : Scale(new ColorRGBA(0.72f, 0.42f, 0.32f), tone);
        float cu = u * 4 % 1, cv = v * 4 % 1;
        if (cu > 0.3f && cu < 0.7f && cv > 0.3f && cv < 0.72f)
        {
            bool lit = Noise.Value(((int)(u * 4) * 7) + ((int)(v * 4) * 13), 4, 34) > 0.75f;
            return lit ? new ColorRGBA(0.95f, 0.82f, 0.5f) : new ColorRGBA(0.14f, 0.17f, 0.22f);
        }

        if (cu > 0.26f && cu < 0.74f && cv > 0.25f && cv < 0.77f)
        {
            return Grey(0.9f);
        }

        return cv > 0.2f && cv < 0.25f && cu > 0.22f && cu < 0.78f ? Grey(0.8f) : c;
    }

    private static ColorRGBA Cladding(float u, float v)
    {
        float rib = 0.5f + (0.5f * MathF.Cos(u * 32 * MathF.Tau));
        return Grey((0.74f + (0.16f * rib)) * (0.94f + (0.06f * F(u, v, 8, 35))));
    }
}
