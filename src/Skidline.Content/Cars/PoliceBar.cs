using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

/// <summary>The police light bar's model, the halo each lit lamp shows and the faint light it throws round the car.</summary>
public static class PoliceBar
{
    /// <summary>How far a lit lamp lights the ground and the car, in metres: a pool round the car, not a floodlight.</summary>
    public const float GlowRange = 4.5f;

    public const float GlowIntensity = 1.1f;

    private static readonly Lazy<Mesh> s_halo = new(BuildHalo);
    private static readonly Lazy<Texture2D> s_haloTexture = new(BuildHaloTexture);

    /// <summary>Three crossed quads with a soft round falloff: a glow seen from any side.</summary>
    public static Mesh HaloMesh => s_halo.Value;

    /// <summary>
    /// A dark housing on two feet with a centre speaker block; on the left two red lenses, on the right two
    /// blue, each a tinted block the bar's shader lights by "_Red" or "_Blue" (grey parts never glow).
    /// </summary>
    public static Mesh Mesh(float half)
    {
        var b = new MeshBuilder(1);
        b.Color = new ColorRGBA(0.09f, 0.09f, 0.1f);
        b.Box(0, new Vector3(0, 0.035f, 0), new Vector3((half * 2) + 0.1f, 0.05f, 0.28f));
        foreach (int side in (int[])[-1, 1])
        {
            b.Box(0, new Vector3(side * half * 0.85f, 0.005f, 0), new Vector3(0.08f, 0.03f, 0.22f));
        }

        b.Box(0, new Vector3(0, 0.1f, 0), new Vector3(0.16f, 0.08f, 0.22f));
        float seg = (half - 0.1f) / 2;
        for (int k = 0; k < 2; k++)
        {
            float x = 0.1f + (seg * (k + 0.5f));
            b.Color = new ColorRGBA(1f, 0.12f, 0.08f);
            b.Box(0, new Vector3(-x, 0.105f, 0), new Vector3(seg - 0.02f, 0.09f, 0.24f));
            b.Color = new ColorRGBA(0.08f, 0.22f, 1f);
            b.Box(0, new Vector3(x, 0.105f, 0), new Vector3(seg - 0.02f, 0.09f, 0.24f));
        }

        return b.ToMesh("Police Light Bar", smooth: false);
    }

    /// <summary>The halo of one lamp: its colour, see-through, fading to nothing at the edge.</summary>
    public static Material Halo(ColorRGBA c) =>
        new(ShaderNames.UnlitTransparent, "Police Halo") { Color = new ColorRGBA(c.R, c.G, c.B, 0.8f), MainTexture = s_haloTexture.Value };

    private static Mesh BuildHalo()
    {
        var b = new MeshBuilder(1);
        const float h = 0.55f;
        Vector2 u0 = new(0, 0), u1 = new(1, 0), u2 = new(1, 1), u3 = new(0, 1);
        // Both faces of each quad, so the halo shows from every side.
        foreach (int s in (int[])[-1, 1])
        {
            b.Quad(0, new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0), new Vector3(0, 0, s), u0, u1, u2, u3);
            b.Quad(0, new(0, -h, -h), new(0, -h, h), new(0, h, h), new(0, h, -h), new Vector3(s, 0, 0), u0, u1, u2, u3);
            b.Quad(0, new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), new Vector3(0, s, 0), u0, u1, u2, u3);
        }

        return b.ToMesh("Police Halo", smooth: false);
    }

    private static Texture2D BuildHaloTexture()
    {
        const int n = 32;
        var t = new Texture2D(n, n, mipMaps: false, "Police Halo") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float d = new Vector2(((x + 0.5f) / n * 2) - 1, ((y + 0.5f) / n * 2) - 1).Length();
                float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f);
                t.SetPixel(x, y, new ColorRGBA(1f, 1f, 1f, a));
            }
        }

        t.Apply();
        return t;
    }
}
