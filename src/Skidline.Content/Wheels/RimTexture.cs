using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Wheels;

/// <summary>
/// The rim's texture: clear alpha everywhere, so the whole rim takes the finish, and faint machined rings
/// across the lathe's profile so a flat grey face reads as turned metal.
/// </summary>
public static class RimTexture
{
    private static readonly Lazy<Texture2D> Shared = new(Build);

    public static Texture2D Texture => Shared.Value;

    private static Texture2D Build()
    {
        const int w = 16, h = 32;
        var t = new Texture2D(w, h, mipMaps: true, "Rim Machined");
        for (int y = 0; y < h; y++)
        {
            float ring = 0.93f + (0.07f * MathF.Sin(y * 1.7f)) - (y % 8 == 0 ? 0.08f : 0f);
            for (int x = 0; x < w; x++)
            {
                t.SetPixel(x, y, new ColorRGBA(ring, ring, ring * 1.01f, 0f));
            }
        }

        t.Apply();
        return t;
    }
}
