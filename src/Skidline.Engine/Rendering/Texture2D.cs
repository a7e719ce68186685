using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// An RGBA image with 8 bits per channel, made in code, rows from the top; row 0 is sampled at v = 0. Change pixels with
/// <see cref="SetPixel"/> or <see cref="Pixels"/>, then call <see cref="Apply"/> to send them to the GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "Texture")
        : this(width, height, mipMaps: true, name)
    {
    }

    public Texture2D(int width, int height, bool mipMaps, string name = "Texture")
        : base(width, height)
    {
        Pixels = new byte[width * height * 4];
        MipMaps = mipMaps;
        Name = name;
    }

    /// <summary>Four bytes per pixel, R G B A, row after row.</summary>
    public byte[] Pixels { get; }

    public bool MipMaps { get; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling when drawn at another size.</summary>
    public bool Smooth
    {
        get => FilterMode != FilterMode.Point;
        set => FilterMode = value ? (FilterMode == FilterMode.Point ? FilterMode.Bilinear : FilterMode) : FilterMode.Point;
    }

    public void SetPixel(int x, int y, ColorRGBA c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public ColorRGBA GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new ColorRGBA(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(ColorRGBA c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }
    }

    /// <summary>The pixels changed: upload them before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>A texture of one colour (white for vertex-colour-only materials).</summary>
    public static Texture2D Solid(ColorRGBA c, string name = "Solid")
    {
        var t = new Texture2D(4, 4, mipMaps: false, name);
        t.Fill(c);
        t.Apply();
        return t;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} × {Height} texture '{Name}'.");
        }

        return ((y * Width) + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
