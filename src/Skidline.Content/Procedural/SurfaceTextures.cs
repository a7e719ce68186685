/*
 * Turns small colour functions of (u, v) into 256 × 256 repeating textures. Reading a texture
 * property asks its Lazy for the value; the first read runs the closure from Make, which calls the
 * colour function for each pixel, packs the result into bytes and applies the texture, and later
 * reads return the same object. All forces the textures in its list ahead of time. The colour
 * functions run on several threads at once, so they must depend on nothing but their arguments and
 * constants.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Procedural;

/// <summary>
/// The world's tiling textures, generated from seamless value noise and made once per process:
/// asphalt with its markings, kerb, concrete, facade, grass, sand, dirt, rock, hazard chevrons, bark,
/// foliage and brushed metal.
/// </summary>
public static partial class SurfaceTextures
{
    public const int Size = 256;

    private static readonly Lazy<Texture2D> AsphaltTex = Make("Asphalt", Asphalt);
    private static readonly Lazy<Texture2D> KerbTex = Make("Kerb", Kerb);
    private static readonly Lazy<Texture2D> ConcreteTex = Make("Concrete", Concrete);
    private static readonly Lazy<Texture2D> FacadeTex = Make("Facade", Facade);
    private static readonly Lazy<Texture2D> GrassTex = Make("Grass", Grass);
    private static readonly Lazy<Texture2D> SandTex = Make("Sand", Sand);
    private static readonly Lazy<Texture2D> DirtTex = Make("Dirt", Dirt);
    private static readonly Lazy<Texture2D> RockTex = Make("Rock", Rock);
    private static readonly Lazy<Texture2D> HazardTex = Make("Hazard", Hazard);
    private static readonly Lazy<Texture2D> BarkTex = Make("Bark", Bark);
    private static readonly Lazy<Texture2D> FoliageTex = Make("Foliage", Foliage);
    private static readonly Lazy<Texture2D> MetalTex = Make("Metal", Metal);
    private static readonly Lazy<Texture2D> PaintTex = Make("Paint", Paint);

    public static Texture2D AsphaltRoad => AsphaltTex.Value;

    public static Texture2D KerbStones => KerbTex.Value;

    public static Texture2D ConcreteSlabs => ConcreteTex.Value;

    public static Texture2D BuildingFacade => FacadeTex.Value;

    public static Texture2D GrassGround => GrassTex.Value;

    public static Texture2D SandGround => SandTex.Value;

    public static Texture2D DirtGround => DirtTex.Value;

    public static Texture2D RockFace => RockTex.Value;

    public static Texture2D HazardChevrons => HazardTex.Value;

    public static Texture2D TreeBark => BarkTex.Value;

    public static Texture2D TreeFoliage => FoliageTex.Value;

    public static Texture2D BrushedMetal => MetalTex.Value;

    /// <summary>A near-white finish with faint grain, coloured by vertex colours (road paint, rails, fences).</summary>
    public static Texture2D PlainPaint => PaintTex.Value;

    /// <summary>Every texture, made now (on several threads) rather than at first use.</summary>
    public static IReadOnlyList<Texture2D> All()
    {
        // A Lazy made from a factory alone is thread-safe, so a texture asked for elsewhere during
        // this loop is still made once. The closing Select reads finished values, in this array's
        // order.
        Lazy<Texture2D>[] all = [AsphaltTex, KerbTex, ConcreteTex, FacadeTex, GrassTex, SandTex, DirtTex, RockTex, HazardTex, BarkTex, FoliageTex, MetalTex, PaintTex];
        Parallel.ForEach(all, l => _ = l.Value);
        return all.Select(l => l.Value).ToArray();
    }

    private static Lazy<Texture2D> Make(string name, Func<float, float, ColorRGBA> shade) => new(() =>
    {
        var t = new Texture2D(Size, Size, mipMaps: true, name) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        byte[] px = t.Pixels;
        // Each row writes its own stretch of px, so the threads need no lock.
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                // Dividing by Size and not Size - 1 stops u at 255/256. The next column would be u
                // = 1, which is column 0 of the neighbouring tile, so no column appears twice.
                ColorRGBA c = shade(x / (float)Size, y / (float)Size);
                // Four bytes a pixel, row by row: x = 3, y = 2 gives (512 + 3) * 4 = 2060.
                int i = ((y * Size) + x) * 4;
                px[i] = B(c.R);
                px[i + 1] = B(c.G);
                px[i + 2] = B(c.B);
                px[i + 3] = 255;
            }
        });
        // Parallel.For returns only after the last row, so the pixels are complete here.
        t.Apply();
        return t;
    });

    /// <summary>
    /// Cuts the fraction off (0.5 gives 127) and clamps before the cast, because a bare byte cast
    /// would wrap 306 round to 50.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    /// <summary>
    /// Passes freq as both scale and period, so the noise repeats when u or v grows by 1. Fbm
    /// doubles the two together: freq 64 with 2 octaves ends at 128 cells, or two texels a cell.
    /// </summary>
    private static float F(float u, float v, int freq, int seed, int oct = 4) => Noise.Fbm(u * freq, v * freq, seed, oct, freq);

    private static ColorRGBA Grey(float g) => new(g, g, g);

    private static ColorRGBA Scale(ColorRGBA c, float k) => new(c.R * k, c.G * k, c.B * k);

    private static ColorRGBA Mix(ColorRGBA a, ColorRGBA b, float t) => ColorRGBA.Lerp(a, b, Math.Clamp(t, 0, 1));

    // u runs across the road (0 … 1), v along it (one tile = 16 m).
    private static ColorRGBA Asphalt(float u, float v)
    {
        float g = 0.2f + (0.1f * F(u, v, 32, 1)) + (0.05f * F(u, v, 8, 2));
        // Two texels to a cell, and the high threshold leaves only scattered bright specks.
        if (Noise.Value(u * 128, v * 128, 3, 128) > 0.93f)
        {
            g += 0.08f;
        }

        // Two soft bands centred where |u - 0.5| is 0.22, at u = 0.28 and 0.72. A distance of 0.1
        // from a centre leaves exp(-1.96), about 0.14 of the darkening.
        float wear = MathF.Exp(-MathF.Pow((MathF.Abs(u - 0.5f) - 0.22f) * 14, 2));
        g -= 0.04f * wear;

        // The markings are strips of their own; patches and cracks keep the surface from reading as flat grey.
        float patch = F(u, v, 4, 4);
        g += patch > 0.62f ? -0.035f : 0f;
        return new ColorRGBA(g, g * 1.01f, g * 1.03f);
    }

    private static ColorRGBA Kerb(float u, float v)
    {
        // Four blocks along v, red first. The count must stay even, or two red blocks would meet
        // where tiles join.
        bool red = (int)(v * 4) % 2 == 0;
        ColorRGBA c = red ? new ColorRGBA(0.75f, 0.1f, 0.08f) : Grey(0.9f);
        // Distance to the nearest edge, with v measured inside its own block, so each block gets
        // its own dark rim.
        float bevel = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v * 4 % 1, 1 - (v * 4 % 1)));
        float shade = bevel < 0.04f ? 0.75f : 1f;
        return Scale(c, shade * (0.9f + (0.1f * F(u, v, 16, 5))));
    }

    private static ColorRGBA Concrete(float u, float v)
    {
        float g = 0.55f + (0.12f * F(u, v, 16, 6)) - (0.1f * MathF.Max(0, F(u, v, 4, 7) - 0.55f));
        // Only the first texel of every 64 passes: the next one gives 4/256, about 0.016. This
        // draws joints one texel wide.
        if ((u * 4 % 1) < 0.01f || (v * 4 % 1) < 0.01f)
        {
            g *= 0.7f;
        }

        return new ColorRGBA(g, g * 0.98f, g * 0.95f);
    }

    private static ColorRGBA Facade(float u, float v)
    {
        float cu = u * 4 % 1, cv = v * 4 % 1;
        // Gives the 16 windows different whole numbers, from 0 to 60. At whole coordinates Value
        // does no blending, so one window is lit or dark as a unit.
        int cell = ((int)(u * 4) * 7) + ((int)(v * 4) * 13);
        var wall = Scale(new ColorRGBA(0.62f, 0.58f, 0.52f), 0.9f + (0.1f * F(u, v, 16, 8)));
        if (cv > 0.85f)
        {
            return Scale(wall, 0.8f);
        }

        // Must come before the frame test below, whose wider box contains this one; swapped, the
        // frame colour would cover the glass.
        if (cu > 0.15f && cu < 0.85f && cv > 0.2f && cv < 0.78f)
        {
            bool lit = Noise.Value(cell, 3, 9) > 0.7f;
            return lit ? new ColorRGBA(0.95f, 0.85f, 0.55f) : Scale(new ColorRGBA(0.15f, 0.2f, 0.28f), 0.8f + (0.4f * (1 - cv)));
        }

        if (cu > 0.12f && cu < 0.88f && cv > 0.17f && cv < 0.81f)
        {
            return Grey(0.3f);
        }

        return wall;
    }

    private static ColorRGBA Grass(float u, float v)
    {
        float n = F(u, v, 8, 10), d = F(u, v, 64, 11, 2);
        // One cell per texel across but one per four texels along v, which draws the grain out
        // into blades.
        float blade = Noise.Value(u * 256, v * 64, 12, 256);
        var c = Mix(new ColorRGBA(0.28f, 0.4f, 0.16f), new ColorRGBA(0.44f, 0.54f, 0.24f), n);
        return Scale(c, 0.8f + (0.25f * d) + (0.1f * blade));
    }

    private static ColorRGBA Sand(float u, float v)
    {
        float warp = F(u, v, 4, 13);
        // The noise shifts the sine's phase by up to 12 radians, bending ripples that would
        // otherwise be straight lines.
        float ripple = 0.5f + (0.5f * MathF.Sin((v * 40) + (warp * 12)));
        var c = new ColorRGBA(0.86f, 0.73f, 0.5f);
        return Scale(c, 0.86f + (0.08f * ripple) + (0.1f * F(u, v, 32, 14, 2)));
    }

    private static ColorRGBA Dirt(float u, float v)
    {
        var c = Mix(new ColorRGBA(0.42f, 0.3f, 0.2f), new ColorRGBA(0.55f, 0.42f, 0.3f), F(u, v, 8, 15));
        float pebble = Noise.Value(u * 48, v * 48, 16, 48);
        // Pebbles take a flat 1.2, above the 0.85 to 1.05 of the soil, so they stand out.
        return Scale(c, pebble > 0.8f ? 1.2f : 0.85f + (0.2f * F(u, v, 64, 17, 2)));
    }

    private static ColorRGBA Rock(float u, float v)
    {
        // Six whole cycles along v, so the layers line up between tiles; the noise moves them by
        // up to 6 radians, almost one layer.
        float strata = 0.5f + (0.5f * MathF.Sin((v * 6 * MathF.Tau) + (F(u, v, 4, 18) * 6)));
        var c = Mix(new ColorRGBA(0.55f, 0.38f, 0.28f), new ColorRGBA(0.72f, 0.55f, 0.4f), strata);
        float crack = F(u, v, 16, 19);
        return Scale(c, crack < 0.35f ? 0.7f : 0.9f + (0.15f * F(u, v, 32, 20, 2)));
    }

    private static ColorRGBA Hazard(float u, float v)
    {
        // Lines of equal u + v are diagonal. A sum of 0.1 gives 0.4, yellow; 0.2 gives 0.8, dark.
        // The whole factor 4 keeps stripes joined across tile edges.
        bool stripe = ((u + v) * 4 % 1) < 0.5f;
        ColorRGBA c = stripe ? new ColorRGBA(0.95f, 0.75f, 0.05f) : Grey(0.1f);
        return Scale(c, 0.85f + (0.15f * F(u, v, 16, 21)));
    }

    private static ColorRGBA Bark(float u, float v)
    {
        // Works out at 32 cells across u and 4 along v, so the grain runs lengthwise.
        float g = 0.5f + (0.5f * F(u * 4, v * 0.5f, 8, 22));
        return Scale(new ColorRGBA(0.3f, 0.2f, 0.12f), 0.7f + (0.5f * g));
    }

    private static ColorRGBA Foliage(float u, float v)
    {
        float n = F(u, v, 16, 23);
        return Scale(Mix(new ColorRGBA(0.1f, 0.25f, 0.08f), new ColorRGBA(0.25f, 0.45f, 0.15f), n), 0.8f + (0.3f * F(u, v, 64, 24, 2)));
    }

    private static ColorRGBA Paint(float u, float v) => Grey(0.9f + (0.1f * F(u, v, 16, 26, 3)));

    /// <summary>
    /// Four cells across u against 256 along v make long streaks one texel thick.
    /// </summary>
    private static ColorRGBA Metal(float u, float v) => Grey(0.55f + (0.15f * Noise.Value(u * 4, v * 256, 25, 256)));
}
