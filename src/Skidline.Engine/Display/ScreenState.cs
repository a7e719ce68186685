namespace Skidline.Engine.Display;

public enum PlatformKind
{
    Desktop,
    Browser,
    Editor,
    Headless,
}

/// <summary>What the window backend does when the game changes the resolution or mode.</summary>
public interface IWindowBackend
{
    void Apply(int width, int height, bool fullScreen);
}

/// <summary>
/// The window as the game sees it: size, full-screen state, the display's native resolution.
/// The desktop host keeps it in step with the real window; headless runs fake a 1920 × 1080 display.
/// </summary>
public sealed class ScreenState
{
    public ScreenState(int width = 1200, int height = 800, int nativeWidth = 1920, int nativeHeight = 1080, PlatformKind platform = PlatformKind.Headless)
    {
        Width = width;
        Height = height;
        NativeWidth = nativeWidth;
        NativeHeight = nativeHeight;
        Platform = platform;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; private set; }

    public int NativeWidth { get; private set; }

    public int NativeHeight { get; private set; }

    public PlatformKind Platform { get; set; }

    /// <summary>The backend that carries out a change; null in headless runs, where the change is only recorded.</summary>
    public IWindowBackend? Backend { get; set; }

    /// <summary>Sets the window size and mode. Sizes below 1 pixel are refused.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width} × {height} pixels cannot be shown.");
        }

        Width = width;
        Height = height;
        FullScreen = fullScreen;
        Backend?.Apply(width, height, fullScreen);
    }

    /// <summary>The backend reports what the window really is (the user resized it, the display changed).</summary>
    public void Observe(int width, int height, bool fullScreen, int nativeWidth, int nativeHeight)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        NativeWidth = nativeWidth;
        NativeHeight = nativeHeight;
    }
}
