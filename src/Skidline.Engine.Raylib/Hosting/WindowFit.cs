namespace Skidline.Engine.Raylib.Hosting;

/// <summary>A window size that fits the monitor it opens on, leaving room for a title bar and a panel.</summary>
public static class WindowFit
{
    /// <summary>Height kept free of the window: the title bar and a desktop panel.</summary>
    public const int HeightMargin = 48;

    /// <summary><paramref name="width"/> × <paramref name="height"/>, shrunk where the monitor is smaller; unknown monitors (0) change nothing.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        int w = monitorWidth > 0 ? Math.Min(width, monitorWidth) : width;
        int h = monitorHeight > HeightMargin ? Math.Min(height, monitorHeight - HeightMargin) : height;
        return (Math.Max(320, w), Math.Max(240, h));
    }
}
