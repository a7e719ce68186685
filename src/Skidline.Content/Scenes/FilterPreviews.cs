using Skidline.Content.Luts;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Scenes;

/// <summary>A small picture per colour filter: one sample view (sky, hills, road, a red and a white car) graded by the filter, made once.</summary>
public static class FilterPreviews
{
    public const int Width = 72;
    public const int Height = 40;

    private static readonly Lazy<Texture2D[]> Pictures = new(() =>
    {
        var all = new Texture2D[ColorFilters.All.Count];
        for (int i = 0; i < all.Length; i++)
        {
            Texture2D lut = ColorFilters.All[i];
            var t = new Texture2D(Width, Height, "Filter Preview " + ColorFilters.Names[i]);
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    t.SetPixel(x, y, LutTexture.Apply(lut, Sample(x, y)));
                }
            }

            t.Apply();
            all[i] = t;
        }

        return all;
    });

    public static IReadOnlyList<Texture2D> All => Pictures.Value;

    // y runs down the picture: sky, a line of hills, grass, then the road with two cars on it.
    private static ColorRGBA Sample(int x, int y)
    {
        float u = x / (float)(Width - 1), v = y / (float)(Height - 1);
        float hill = 0.42f + (0.06f * MathF.Sin(u * 9f)) + (0.03f * MathF.Sin((u * 23f) + 1f));
        if (v < hill)
        {
            float k = v / hill;
            return new ColorRGBA(0.35f + (0.45f * k), 0.55f + (0.3f * k), 0.9f - (0.05f * k));
        }

        if (v < 0.62f)
        {
            return new ColorRGBA(0.28f, 0.5f - ((v - hill) * 0.4f), 0.22f);
        }

        bool red = u is > 0.18f and < 0.42f && v is > 0.64f and < 0.84f;
        bool white = u is > 0.58f and < 0.8f && v is > 0.66f and < 0.84f;
        if (red)
        {
            return v < 0.7f ? new ColorRGBA(0.25f, 0.3f, 0.38f) : new ColorRGBA(0.85f, 0.12f, 0.1f);
        }

        if (white)
        {
            return v < 0.72f ? new ColorRGBA(0.25f, 0.3f, 0.38f) : new ColorRGBA(0.92f, 0.92f, 0.9f);
        }

        return (v > 0.9f && ((int)(u * 10f) % 2 == 0)) ? new ColorRGBA(0.95f, 0.85f, 0.3f) : new ColorRGBA(0.33f, 0.33f, 0.35f);
    }
}
