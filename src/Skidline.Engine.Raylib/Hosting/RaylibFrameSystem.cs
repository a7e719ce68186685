using Raylib_cs;
using Skidline.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Hosting;

/// <summary>
/// Opens and closes each drawn frame: BeginDrawing and a clear before every other renderer, EndDrawing
/// after the GUI passes, and a screenshot of the finished frame when one was asked for.
/// </summary>
public sealed class RaylibFrameSystem : EngineSystem
{
    public override SystemPhase Phase => SystemPhase.FrameOpen;

    private string? _screenshotPath;

    /// <summary>The colour behind everything when no camera clears the window.</summary>
    public Color ClearColor { get; set; } = new(24, 28, 36, 255);

    /// <summary>The last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Why the last screenshot asked for was not written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Writes a PNG of the next finished frame.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    protected override void OnFrameStart() => RaylibWindow.Observe(Runtime.Screen);

    protected override void OnRender()
    {
        RL.BeginDrawing();
        RL.ClearBackground(ClearColor);
    }

    protected override void OnPresent()
    {
        if (_screenshotPath is not null)
        {
            // Read the back buffer before the swap leaves it undefined.
            Rlgl.DrawRenderBatchActive();
            Image image = RL.LoadImageFromScreen();
            string full = Path.GetFullPath(_screenshotPath);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                ScreenshotError = RL.ExportImage(image, full) ? null : "the image could not be saved there";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ScreenshotError = e.Message;
            }

            RL.UnloadImage(image);
            if (ScreenshotError is null)
            {
                LastScreenshot = full;
            }

            _screenshotPath = null;
        }

        RL.EndDrawing();
    }
}
