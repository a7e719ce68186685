namespace Skidline.Engine.Rendering;

/// <summary>
/// Graphics trade-offs the game sets per quality level: level-of-detail bias, top mipmap levels
/// skipped, multisampling, and the internal resolution the 3D view is drawn at before it is scaled to the window.
/// </summary>
public sealed class QualitySettings
{
    private float _lodBias = 1f;
    private int _mipmapLimit;

    /// <summary>Multiplies the distances at which lower detail takes over.</summary>
    public float LodBias
    {
        get => _lodBias;
        set => _lodBias = Math.Max(0.01f, value);
    }

    /// <summary>Top mipmap levels skipped for every texture: 0 full resolution, 2 a quarter.</summary>
    public int GlobalTextureMipmapLimit
    {
        get => _mipmapLimit;
        set => _mipmapLimit = Math.Clamp(value, 0, 8);
    }

    private int _antiAliasing = 4;

    /// <summary>Samples per pixel of the 3D view where the display offers multisampling: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    /// <summary>Width of the 3D view in pixels; 0 follows the window.</summary>
    public int RenderWidth { get; private set; }

    /// <summary>Height of the 3D view in pixels; 0 follows the window.</summary>
    public int RenderHeight { get; private set; }

    /// <summary>Draws the 3D view at <paramref name="width"/> × <paramref name="height"/>; the window shows it stretched to fit.</summary>
    public void SetRenderResolution(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render resolution of {width} × {height} pixels cannot be drawn.");
        }

        RenderWidth = width;
        RenderHeight = height;
    }

    /// <summary>Back to drawing at the window's own size.</summary>
    public void ResetRenderResolution()
    {
        RenderWidth = 0;
        RenderHeight = 0;
    }

    /// <summary>The 3D view's size for a window of the given size: the set resolution, never above the window's.</summary>
    public (int Width, int Height) ViewSize(int windowWidth, int windowHeight)
    {
        if (RenderWidth <= 0 || RenderHeight <= 0)
        {
            return (windowWidth, windowHeight);
        }

        return (Math.Clamp(RenderWidth, 1, Math.Max(1, windowWidth)), Math.Clamp(RenderHeight, 1, Math.Max(1, windowHeight)));
    }
}
