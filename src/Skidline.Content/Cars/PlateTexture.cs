using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

/// <summary>Each car's number plate: a pale reflective plate with a blue band and its registration in black.</summary>
public static class PlateTexture
{
    private const int W = 128, H = 32, Cell = 4;
    private const string Letters = "ABCDEFGHJKLMNPRSTVXYZ";

    /// <summary>The registration of a car, fixed by its catalogue index: police cars carry their own series.</summary>
    public static string Registration(CarDesign d)
    {
        ArgumentNullException.ThrowIfNull(d);
        int n = 1000 + (int)(((uint)(d.Index + 1) * 7919u) % 9000u);
        string letters = d.IsPolice ? "PD" : $"{Letters[d.Index % Letters.Length]}{Letters[(d.Index * 7 / 3) % Letters.Length]}";
        return $"{letters} {n}";
    }

    public static Texture2D Build(CarDesign d)
    {
        var t = new Texture2D(W, H, mipMaps: true, d.Name + " Plate") { WrapMode = TextureWrapMode.Clamp };
        var paper = new ColorRGBA(0.92f, 0.92f, 0.86f);
        var ink = new ColorRGBA(0.05f, 0.05f, 0.06f);
        var band = new ColorRGBA(0.1f, 0.2f, 0.6f);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                bool edge = x < 2 || y < 2 || x >= W - 2 || y >= H - 2;
                t.SetPixel(x, y, edge ? ink : x < 14 ? band : paper);
            }
        }

        string text = Registration(d);
        int x0 = 14 + ((W - 14 - (PixelFont.Width(text) * Cell)) / 2), top = (H + (PixelFont.GlyphHeight * Cell)) / 2;
        // Rows count up the plate, so a glyph's top row is the highest.
        PixelFont.Draw(text, (cx, cy) =>
        {
            for (int py = 0; py < Cell; py++)
            {
                for (int px = 0; px < Cell - 1; px++)
                {
                    t.SetPixel(x0 + (cx * Cell) + px, top - 1 - (cy * Cell) - py, ink);
                }
            }
        });
        t.Apply();
        return t;
    }
}
