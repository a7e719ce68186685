using Raylib_cs;
using Skidline.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.UI;

/// <summary>
/// TTF fonts rasterised at the exact pixel size asked for (so text is crisp at every size), one atlas per
/// size and weight, built on first use. Covers Latin-1 and the common typographic marks; raylib's built-in
/// font stands in when no TTF file is found or loads.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private const int MaxPixelSize = 256;
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> _loaded = new();
    private readonly string?[] _paths = new string?[2];
    private bool _pathsFound;

    /// <summary>fontconfig patterns for the regular and bold faces.</summary>
    public string RegularPattern { get; init; } = "DejaVu Sans:style=Book";

    public string BoldPattern { get; init; } = "DejaVu Sans:style=Bold";

    /// <summary>True when a TTF file was found for the regular face.</summary>
    public bool HasTrueType
    {
        get
        {
            FindPaths();
            return _paths[0] is not null;
        }
    }

    public Font Get(float pixelSize, FontWeight weight)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);
        int key = (size * 2) + (weight == FontWeight.Bold ? 1 : 0);
        if (_loaded.TryGetValue(key, out Font font))
        {
            return font;
        }

        font = Load(size, weight);
        _loaded[key] = font;
        return font;
    }

    private Font Load(int size, FontWeight weight)
    {
        FindPaths();
        string? path = _paths[weight == FontWeight.Bold ? 1 : 0] ?? _paths[0];
        if (path is null)
        {
            return RL.GetFontDefault();
        }

        Font f = RL.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!RL.IsFontValid(f) || f.Texture.Id == 0)
        {
            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private void FindPaths()
    {
        if (_pathsFound)
        {
            return;
        }

        _pathsFound = true;
        _paths[0] = FontLocator.Find(RegularPattern) ?? FontLocator.Find("sans-serif");
        _paths[1] = FontLocator.Find(BoldPattern) ?? FontLocator.Find("sans-serif:bold");
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Beyond Latin-1: marks players and menus are likely to use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x25B2, 0x25BC, 0x2713]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (Font f in _loaded.Values)
        {
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }

        _loaded.Clear();
    }
}
