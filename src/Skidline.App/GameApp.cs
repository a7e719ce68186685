using Skidline.App.Composition;
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Settings;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Game.Stunts;
using Torvane.EditorTools;

namespace Skidline.App;

/// <summary>One run of the game: settings and log, scenes, then the window or the headless loop.</summary>
internal static class GameApp
{
    public const int ExitOk = 0;
    /// <summary>
    /// Covers what the user can correct on the command line: clashing options, an unusable data
    /// folder, input script or output path, an unknown scene, and a server that lacks its word list
    /// or cannot listen.
    /// </summary>
    public const int ExitBadInput = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>An output file stopped taking data during the run, or the screenshot was not written.</summary>
    public const int ExitOutputFailed = 4;

    /// <summary>SIGTERM or SIGINT stopped the run before its end; its files were closed whole.</summary>
    public const int ExitCutShort = 5;

    public static int Run(AppOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Server)
        {
            return options.Connect is null ? OnlineRooms.RunServer(options, stdout, stderr) : BadServerInput(stderr);
        }

        if (options.Headless && options.Screenshot is not null)
        {
            stderr.WriteLine("--screenshot needs a window; leave out --headless (under Xvfb, use xvfb-run).");
            return ExitBadInput;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        SettingsStore settings;
        FileLogSink openedLog;
        try
        {
            settings = SettingsStore.Open(dataDir);
            openedLog = new FileLogSink(Path.Combine(dataDir, DataFolder.LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"The data folder {dataDir} cannot be used: {DataFolder.WhyUnusable(dataDir, e)}. Settings and the log are kept there; choose another with --data-dir.");
            return ExitBadInput;
        }

        var log = new DevLog();
        bool color = ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null;
        log.AddSink(new ConsoleLogSink(stdout, color));
        using FileLogSink fileLog = openedLog;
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

        Ghost? ghost = null;
        if (options.Ghost is { } ghostFile)
        {
            try
            {
                ghost = GhostFile.Read(ghostFile);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"--ghost: {ghostFile} cannot be replayed: {e.Message}.");
                return ExitBadInput;
            }
        }

        // From here on a signal stops the run at a frame's end instead of the process mid-write.
        using var stop = new StopSignals(stderr);
        using RunOutputs? outputs = RunOutputs.Open(options, dataDir, out string? outputError);
        if (outputs is null)
        {
            stderr.WriteLine(outputError);
            return ExitBadInput;
        }

        string? why = options.Headless ? null : DisplayProbe.WhyNoDisplay();
        if (why is not null)
        {
            stderr.WriteLine($"Skidline cannot open its window: {why}.");
            stderr.WriteLine("Run it with --headless to play without a window, e.g. --headless --frames 600.");
            return ExitNoDisplay;
        }

        int seed = options.Seed ?? Skidline.Engine.Random.GameRandom.SeedFromClock();
        var runtime = new GameRuntime(new RuntimeOptions { Settings = settings, Log = log, RandomSeed = seed });

        // The command line's requests and the start-up below set the run's class-wide values.
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        if (script is not null)
        {
            runtime.Input.AddDevice(script);
        }

        StuntTracker.CommandLineGhost = ghost;
        OnlineRooms.Add(runtime, options);
        ContentScenes.RegisterAll(runtime);
        string sceneName = options.Scene ?? (options.Room is null ? ContentScenes.DefaultScene : GameProperties.Lobby_Scene_Name);
        if (options.Nick is { } nick)
        {
            settings.SetString(NetworkMenu._localPlayerNamePref, nick);
        }

        if (options.Map is int mapNumber)
        {
            // Without --car the stored car drives, and the log names that one.
            sceneName = DirectStart.Prepare(runtime, mapNumber, options.Car ?? PlayerInGame.StoredCarIndex(settings)) ?? sceneName;
        }

        if (!runtime.Scenes.IsRegistered(sceneName))
        {
            stderr.WriteLine($"There is no scene named '{sceneName}'. Scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order(StringComparer.Ordinal))}.");
            runtime.Dispose();
            return ExitBadInput;
        }

        log.Info($"Skidline starting: scene '{sceneName}', settings in {dataDir}.");
        log.Info(options.Seed is null ? $"Random seed {seed} (from the clock; --seed {seed} replays this run)." : $"Random seed {seed} (--seed).");
        string? screenshotError = null;
        int code = options.Headless ? RunHeadless(runtime, sceneName, options, outputs, stop) : RunWindowed(runtime, sceneName, options, outputs, stop, out screenshotError);

        // Read after the runtime has shut down: closing a file is the last chance for it to fail.
        if (outputs.Failure() is { } failure)
        {
            stderr.WriteLine(failure);
            return ExitOutputFailed;
        }

        // A run cut short never reached the frame its screenshot was asked for.
        if (screenshotError is not null && stop.Signal is null)
        {
            stderr.WriteLine($"--screenshot: {options.Screenshot} was not written: {screenshotError}.");
            return ExitOutputFailed;
        }

        if (outputs.WritePlot(PlotTitle(options)) is { } plotError)
        {
            stderr.WriteLine(plotError);
            return ExitOutputFailed;
        }

        if (stop.Signal is { } signal)
        {
            stderr.WriteLine($"Stopped by {signal} before the run's end; its files are closed whole.");
            return ExitCutShort;
        }

        return code;
    }

    /// <summary>
    /// --map 3 without --car gives "Drive on map 3, car 0", the same car number that Run passes to
    /// DirectStart.Prepare.
    /// </summary>
    private static string PlotTitle(AppOptions options) =>
        options.Map is { } map ? $"Drive on map {map}, car {options.Car ?? 0}" : $"Drive in {options.Scene ?? "the game"}";

    private static int BadServerInput(TextWriter stderr)
    {
        stderr.WriteLine("--server runs a server; --connect points a game at one. Use one or the other.");
        return ExitBadInput;
    }

    /// <summary>The systems every run gets from its outputs, after the engine's own.</summary>
    private static void AddOutputs(GameRuntime runtime, RunOutputs outputs, StopSignals stop)
    {
        runtime.AddSystem(new StopSignals.Watch(stop));
        if (outputs.Telemetry is { } telemetry)
        {
            runtime.AddSystem(telemetry);
        }

        runtime.AddSystem(new RunOutputs.Watch(outputs));
    }

    /// <summary>Called once the run has started: a car asked for on the command line becomes the player's choice; a room to join gets its player.</summary>
    private static void AfterStart(GameRuntime runtime, AppOptions options)
    {
        // Without --car the stored choice is left as it is.
        if (options.Car is int car)
        {
            runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, car);
        }

        if (options.Room is { } room)
        {
            runtime.CreateObject("Auto Join Room").AddComponent(new AutoJoinRoom { roomName = room });
        }
    }

    private static int RunHeadless(GameRuntime runtime, string sceneName, AppOptions options, RunOutputs outputs, StopSignals stop)
    {
        using (runtime)
        {
            EngineSystems.AddCommon(runtime, AudioOutput.Open(outputs.Audio, options.AudioOut, soundCard: false, runtime.Log));
            EngineSystems.AddHeadless(runtime);
            AddOutputs(runtime, outputs, stop);
            var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadSceneNow(sceneName);
            AfterStart(runtime, options);
            // Online, game time keeps to the wall clock: unpaced frames would send motion faster than a server takes it.
            var wall = options.Room is null ? null : System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; (options.Frames is not int n || i < n) && !runtime.QuitRequested; i++)
            {
                host.Step();
                if (wall is not null && host.Clock.Seconds - wall.Elapsed.TotalSeconds is var ahead and > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        return ExitOk;
    }

    /// <param name="screenshotError">Why the screenshot asked for was not written, or null.</param>
    private static int RunWindowed(GameRuntime runtime, string sceneName, AppOptions options, RunOutputs outputs, StopSignals stop, out string? screenshotError)
    {
        var window = new DesktopWindowOptions
        {
            Width = runtime.Settings.GetInt("window_ScreenWidth", 1200),
            Height = runtime.Settings.GetInt("window_ScreenHeight", 800),
            Hidden = options.HiddenWindow,
            VSync = DesktopOptions.VSync(runtime.Settings),
        };

        // A scripted or bounded run replays on game time, as it does headless.
        using var host = new DesktopHost(runtime, window) { StepByFramePeriod = options.InputScript is not null || options.Frames is not null };
        EngineSystems.AddCommon(runtime, AudioOutput.Open(outputs.Audio, options.AudioOut, soundCard: true, runtime.Log));
        EngineSystems.AddDesktop(runtime, host);
        AddOutputs(runtime, outputs, stop);
        if (DesktopOptions.FullScreen(runtime.Settings))
        {
            runtime.Screen.SetResolution(runtime.Screen.NativeWidth, runtime.Screen.NativeHeight, fullScreen: true);
        }

        runtime.Scenes.LoadSceneNow(sceneName);
        AfterStart(runtime, options);
        host.Run(options.Frames, outputs.Screenshot);
        screenshotError = outputs.Screenshot is null || host.Frame.LastScreenshot is not null ? null
            : host.Frame.ScreenshotError ?? "the run ended before its last frame";
        return ExitOk;
    }
}
