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
    private string? _screenshotPath;

    /// <summary>The colour behind everything when no camera clears the window.</summary>
    public Color ClearColor { get; set; } = new(24, 28, 36, 255);

    /// <summary>The last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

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
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok)
            {
                LastScreenshot = full;
            }
            else
            {
                Runtime.Log.Error($"The screenshot could not be written to {full}.");
            }

            _screenshotPath = null;
        }

        RL.EndDrawing();
    }
}
