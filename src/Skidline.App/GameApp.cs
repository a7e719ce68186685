using Skidline.App.Composition;
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Settings;
using Skidline.Game.Vehicle;

namespace Skidline.App;

/// <summary>One run of the game: settings and log, scenes, then the window or the headless loop.</summary>
internal static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 2;
    public const int ExitNoDisplay = 3;

    public static int Run(AppOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            stderr.WriteLine("--screenshot needs a window; leave out --headless (under Xvfb, use xvfb-run).");
            return ExitBadInput;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        SettingsStore settings;
        try
        {
            settings = SettingsStore.Open(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"The data folder {dataDir} cannot be used: {e.Message}");
            return ExitBadInput;
        }

        var log = new DevLog();
        bool color = ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null;
        log.AddSink(new ConsoleLogSink(stdout, color));
        using var fileLog = new FileLogSink(Path.Combine(dataDir, "skidline.log"));
        log.AddSink(fileLog);

        InputScript? script = null;
        if (options.InputScript is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScript);
            }
            catch (InputScriptException e)
            {
                stderr.WriteLine(e.Message);
                return ExitBadInput;
            }
        }

        string? why = options.Headless ? null : DisplayProbe.WhyNoDisplay();
        if (why is not null)
        {
            stderr.WriteLine($"Skidline cannot open its window: {why}.");
            stderr.WriteLine("Run it with --headless to play without a window, e.g. --headless --frames 600.");
            return ExitNoDisplay;
        }

        var runtime = new GameRuntime(new RuntimeOptions { Settings = settings, Log = log, RandomSeed = options.Seed });
        if (script is not null)
        {
            runtime.Input.AddDevice(script);
        }

        ContentScenes.RegisterAll(runtime);
        string sceneName = options.Scene ?? ContentScenes.DefaultScene;
        if (options.Map is int mapNumber)
        {
            sceneName = DirectStart.Prepare(runtime, mapNumber, options.Car) ?? sceneName;
        }

        if (!runtime.Scenes.IsRegistered(sceneName))
        {
            stderr.WriteLine($"There is no scene named '{sceneName}'. Scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order(StringComparer.Ordinal))}.");
            runtime.Dispose();
            return ExitBadInput;
        }

        log.Info($"Skidline starting: scene '{sceneName}', settings in {dataDir}.");
        return options.Headless ? RunHeadless(runtime, sceneName, options) : RunWindowed(runtime, sceneName, options);
    }

    private static void AddTelemetry(GameRuntime runtime, AppOptions options)
    {
        if (options.Telemetry is { } path)
        {
            runtime.AddSystem(new DriveTelemetry(File.CreateText(path), ownsOutput: true));
        }
    }

    private static int RunHeadless(GameRuntime runtime, string sceneName, AppOptions options)
    {
        using (runtime)
        {
            EngineSystems.AddCommon(runtime, AudioOutput.Open(options.AudioOut, soundCard: false, runtime.Log));
            EngineSystems.AddHeadless(runtime);
            AddTelemetry(runtime, options);
            var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadSceneNow(sceneName);
            if (options.Frames is int n)
            {
                host.Run(n);
            }
            else
            {
                while (!runtime.QuitRequested)
                {
                    host.Step();
                }
            }
        }

        return ExitOk;
    }

    private static int RunWindowed(GameRuntime runtime, string sceneName, AppOptions options)
    {
        var window = new DesktopWindowOptions
        {
            Width = runtime.Settings.GetInt("window_ScreenWidth", 1200),
            Height = runtime.Settings.GetInt("window_ScreenHeight", 800),
            Hidden = options.HiddenWindow,
        };

        // A scripted or bounded run replays on game time, as it does headless.
        using var host = new DesktopHost(runtime, window) { StepByFramePeriod = options.InputScript is not null || options.Frames is not null };
        EngineSystems.AddCommon(runtime, AudioOutput.Open(options.AudioOut, soundCard: true, runtime.Log));
        EngineSystems.AddDesktop(runtime, host);
        AddTelemetry(runtime, options);
        runtime.Scenes.LoadSceneNow(sceneName);
        host.Run(options.Frames, options.Screenshot);
        if (options.Screenshot is not null && host.Frame.LastScreenshot is null)
        {
            runtime.Log.Error($"No screenshot was written to {options.Screenshot}.");
        }

        return ExitOk;
    }
}
