using Skidline.Engine.Display;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Hosting;

/// <summary>Carries the game's resolution changes out on the real window and reports what the window is.</summary>
public sealed class RaylibWindow : IWindowBackend
{
    public void Apply(int width, int height, bool fullScreen)
    {
        bool isFull = RL.IsWindowFullscreen();
        if (fullScreen)
        {
            if (!isFull)
            {
                // Full screen at the monitor's own size, as a desktop game is expected to.
                int monitor = RL.GetCurrentMonitor();
                RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
                RL.ToggleFullscreen();
            }

            return;
        }

        if (isFull)
        {
            RL.ToggleFullscreen();
        }

        int m = RL.GetCurrentMonitor();
        (int w, int h) = WindowFit.Fit(width, height, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        RL.SetWindowSize(w, h);
    }

    /// <summary>The window's current state, for <see cref="ScreenState.Observe"/>.</summary>
    public static void Observe(ScreenState screen)
    {
        int monitor = RL.GetCurrentMonitor();
        int nativeW = RL.GetMonitorWidth(monitor);
        int nativeH = RL.GetMonitorHeight(monitor);
        screen.Observe(
            RL.GetScreenWidth(),
            RL.GetScreenHeight(),
            RL.IsWindowFullscreen(),
            nativeW > 0 ? nativeW : screen.NativeWidth,
            nativeH > 0 ? nativeH : screen.NativeHeight);
    }
}
