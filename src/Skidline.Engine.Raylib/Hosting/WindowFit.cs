namespace Skidline.Engine.Raylib.Hosting;

/// <summary>A window size that fits the monitor it opens on, leaving room for a title bar and a panel.</summary>
public static class WindowFit
{
    /// <summary>Height kept free of the window: the title bar and a desktop panel.</summary>
    public const int HeightMargin = 48;

    public const int MinWidth = 320;

    public const int MinHeight = 240;

    /// <summary>
    /// The longest side when no monitor is known. X refuses windows past 32767 pixels and the window
    /// library crashes well before that; no display shows more than this anyway.
    /// </summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/>, shrunk where the monitor is smaller and kept
    /// between the smallest window and <see cref="MaxSide"/>; unknown monitors (0) bound it by that alone.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        int w = Math.Min(width, monitorWidth > 0 ? Math.Min(monitorWidth, MaxSide) : MaxSide);
        int h = Math.Min(height, monitorHeight > HeightMargin ? Math.Min(monitorHeight - HeightMargin, MaxSide) : MaxSide);
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }
}
