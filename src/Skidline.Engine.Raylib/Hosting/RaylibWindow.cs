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

    // Finding the window's monitor asks the X server (about 0.7 ms): once a second, or when the window changes.
    private const int MonitorCheckFrames = 60;
    private static (int W, int H, bool Full) s_lastWindow;
    private static (int W, int H) s_monitor;
    private static int s_framesToMonitorCheck;

    /// <summary>The window's current state, for <see cref="ScreenState.Observe"/>.</summary>
    public static void Observe(ScreenState screen)
    {
        (int W, int H, bool Full) window = (RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());
        if (--s_framesToMonitorCheck <= 0 || window != s_lastWindow)
        {
            int monitor = RL.GetCurrentMonitor();
            s_monitor = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            s_lastWindow = window;
            s_framesToMonitorCheck = MonitorCheckFrames;
        }

        screen.Observe(
            window.W,
            window.H,
            window.Full,
            s_monitor.W > 0 ? s_monitor.W : screen.NativeWidth,
            s_monitor.H > 0 ? s_monitor.H : screen.NativeHeight);
    }
}
