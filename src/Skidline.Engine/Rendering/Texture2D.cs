using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// A picture held on the CPU as 8-bit RGBA rows, top row first. The backend uploads it on first use and
/// again whenever <see cref="Version"/> moves, so code that edits pixels calls <see cref="Apply"/> once after.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} pixels cannot exist.");
        }

        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling when drawn at another size.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public Span<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, ColorRGBA c)
    {
        int i = ((y * Width) + x) * 4;
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    public ColorRGBA GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new ColorRGBA(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
