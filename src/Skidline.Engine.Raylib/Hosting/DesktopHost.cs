using Raylib_cs;
using Skidline.Engine.Display;
using Skidline.Engine.Raylib.UI;
using Skidline.Engine.Rendering;
using Skidline.Engine.Timing;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Hosting;

/// <summary>What the desktop window starts as.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "Skidline";

    public int Width { get; init; } = 1200;

    public int Height { get; init; } = 800;

    /// <summary>Opens the window unseen (tests, screenshots under Xvfb).</summary>
    public bool Hidden { get; init; }

    /// <summary>Waits for the display's vertical blank before showing each frame.</summary>
    public bool VSync { get; init; } = true;
}

/// <summary>
/// Runs the game in a real window: opens it, feeds input, drives the frame loop on the real clock (or by
/// frame periods, see <see cref="StepByFramePeriod"/>) at the frame-rate target, and closes down cleanly.
/// Probe the display with <see cref="DisplayProbe"/> first.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly RealClock _clock = new();
    private readonly ManualClock _steps = new();
    private int _appliedTarget = int.MinValue;
    private bool _open;

    public DesktopHost(GameRuntime runtime, DesktopWindowOptions options)
    {
        _runtime = runtime;
        string? why = DisplayProbe.WhyNoDisplay();
        if (why is not null)
        {
            throw new InvalidOperationException(why);
        }

        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        using (DisplayProbe.DisplayConnection? hold = DisplayProbe.HoldConnection())
        {
            if (hold is null && OperatingSystem.IsLinux())
            {
                throw new InvalidOperationException("the X display stopped taking connections");
            }

            // A size from a settings file may be anything: one past the screen takes the process down in the window library.
            (int width, int height) = WindowFit.Fit(options.Width, options.Height, hold?.ScreenWidth ?? 0, hold?.ScreenHeight ?? 0);
            RL.InitWindow(width, height, options.Title);
        }

        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 context)");
        }

        _open = true;

        // A stored or default size larger than this monitor would put the bottom of the game off screen.
        int monitor = RL.GetCurrentMonitor();
        int monitorW = RL.GetMonitorWidth(monitor), monitorH = RL.GetMonitorHeight(monitor);
        (int fitW, int fitH) = WindowFit.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), monitorW, monitorH);
        if ((fitW, fitH) != (RL.GetScreenWidth(), RL.GetScreenHeight()))
        {
            RL.SetWindowSize(fitW, fitH);
            RL.SetWindowPosition(Math.Max(0, (monitorW - fitW) / 2), Math.Max(0, (monitorH - fitH) / 2));
        }

        // Escape belongs to the game (it leaves full screen), not to raylib's quit.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);

        runtime.Screen.Platform = PlatformKind.Desktop;
        runtime.Screen.Backend = new RaylibWindow();
        RaylibWindow.Observe(runtime.Screen);
        runtime.Input.AddDevice(new RaylibInput());
        Draw2D = new RaylibDraw2D();
        Frame = runtime.AddSystem(new RaylibFrameSystem());
    }

    /// <summary>The frame opener; its phase puts it before every other system.</summary>
    public RaylibFrameSystem Frame { get; }

    public IDraw2D Draw2D { get; }

    /// <summary>
    /// For replays and bounded runs: every frame advances game time by one frame period, as the headless
    /// host does, however long the frame took on the wall clock (a slow load, a slow display). A script's
    /// keys and the screenshot after N frames then land at the same game moment as in a headless run.
    /// </summary>
    public bool StepByFramePeriod { get; set; }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="frames"/> frames have run.</summary>
    /// <returns>the number of frames run</returns>
    public int Run(int? frames = null, string? screenshotPath = null)
    {
        int n = 0;
        while (!RL.WindowShouldClose() && !_runtime.QuitRequested && (frames is null || n < frames))
        {
            ApplyFrameRateTarget();
            if (screenshotPath is not null && frames is not null && n == frames - 1)
            {
                Frame.RequestScreenshot(screenshotPath);
            }

            _runtime.RunFrame(Now());
            n++;
        }

        if (screenshotPath is not null && frames is null)
        {
            // Closed by the player: draw one more frame so the picture is of the last state.
            Frame.RequestScreenshot(screenshotPath);
            _runtime.RunFrame(Now());
        }

        return n;
    }

    private double Now()
    {
        if (!StepByFramePeriod)
        {
            return _clock.Seconds;
        }

        _steps.Advance(_runtime.Time.HeadlessFramePeriod);
        return _steps.Seconds;
    }

    private void ApplyFrameRateTarget()
    {
        int target = _runtime.Time.TargetFrameRate;
        if (target != _appliedTarget)
        {
            _appliedTarget = target;
            // Without a target, pace at the display's refresh rate rather than spin the CPU; a stepped run
            // paces at its step, so a fast display does not fast-forward it.
            int refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            int step = (int)Math.Round(1.0 / _runtime.Time.HeadlessFramePeriod);
            RL.SetTargetFPS(target > 0 ? target : StepByFramePeriod ? step : refresh > 0 ? refresh : 60);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;

        // Systems free their GPU resources while the context still exists.
        _runtime.Dispose();
        RL.CloseWindow();
    }
}
