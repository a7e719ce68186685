/*
 * Paints the gallery's pictures pixel by pixel, so the scene needs no image files for them. Each
 * public method creates a new texture when called, and nothing is cached, so callers should keep
 * the result. Shapes come from tests on the pixel's position, and CarCard takes its body colour
 * from Hue.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Gallery;

/// <summary>Pictures for the gallery, painted in code: a backdrop, car cards, a dial and its needle.</summary>
public static class GalleryTextures
{
    public static Texture2D Backdrop()
    {
        var t = new Texture2D(64, 64, "gallery backdrop");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Dividing by 63, the last row, makes k run from exactly 0 to 1, so the colour
                // goes from (0.07, 0.09, 0.13) to (0.12, 0.13, 0.15).
                float k = y / 63f;
                t.SetPixel(x, y, new ColorRGBA(0.07f + (0.05f * k), 0.09f + (0.04f * k), 0.13f + (0.02f * k)));
            }
        }

        return t;
    }

    public static Texture2D CarCard(int index)
    {
        var t = new Texture2D(60, 50, "car card " + index);
        // Steps round the colour wheel so neighbouring cards differ clearly; index 8 gives 1.096,
        // which wraps to 0.096.
        float hue = (index * 0.137f) % 1f;
        ColorRGBA body = Hue(hue);
        for (int y = 0; y < 50; y++)
        {
            for (int x = 0; x < 60; x++)
            {
                ColorRGBA c = new(0.16f, 0.19f, 0.25f);
                // A trapezoid that widens by row: x runs from 22 to 37 at y = 14 and from 18 to 41
                // at y = 21, just above the body.
                bool roof = y is >= 14 and < 22 && x >= 18 + ((22 - y) / 2) && x < 42 - ((22 - y) / 2);
                bool car = y is >= 22 and < 32 && x is >= 8 and < 52;
                // Two discs centred on (17, 32) and (43, 32), with a radius of about 4.5 and cut
                // off above row 30. The body, roof and wheel tests run in turn below, so wheels
                // paint over the body where they overlap.
                bool wheel = y is >= 30 and < 37 && ((x - 17) * (x - 17)) + ((y - 32) * (y - 32)) < 20 || ((x - 43) * (x - 43)) + ((y - 32) * (y - 32)) < 20 && y >= 30;
                if (roof)
                {
                    c = ColorRGBA.Lerp(body, new ColorRGBA(0.6f, 0.75f, 0.9f), 0.5f);
                }

                if (car)
                {
                    c = body;
                }

                if (wheel)
                {
                    c = new ColorRGBA(0.05f, 0.05f, 0.06f);
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    public static Texture2D Dial()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "dial");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - 63.5f;
                float dy = y - 63.5f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                // Softens the outer edge over two pixels: r = 63 gives an alpha of 0.5, and beyond
                // 64 the pixel is clear.
                float a = r < 62f ? 1f : r < 64f ? (64f - r) / 2f : 0f;
                ColorRGBA c = r > 56f ? new ColorRGBA(1f, 0.69f, 0.13f, a) : new ColorRGBA(0.08f, 0.1f, 0.14f, a);
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    public static Texture2D Needle()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "needle");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Points left from the centre, so a zero angle reads as the dial's left.
                bool on = x is >= 14 and <= 66 && MathF.Abs(y - 63.5f) <= 1.5f + ((x - 14) / 26f);
                // A hub of radius 6 around the texture's centre, which is the point the needle
                // turns about.
                bool hub = ((x - 63.5f) * (x - 63.5f)) + ((y - 63.5f) * (y - 63.5f)) < 36f;
                t.SetPixel(x, y, on || hub ? new ColorRGBA(0.95f, 0.25f, 0.2f) : ColorRGBA.Clear);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a softened colour, with channels kept between 0.25 and 0.95.
    /// Hue 0 gives red (0.95, 0.25, 0.25) and 0.5 gives cyan (0.25, 0.95, 0.95).
    /// </summary>
    private static ColorRGBA Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return new ColorRGBA(0.25f + (0.7f * r), 0.25f + (0.7f * g), 0.25f + (0.7f * b));
    }
}
