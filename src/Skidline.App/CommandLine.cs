using System.CommandLine;

namespace Skidline.App;

/// <summary>The command line: every option with its help text.</summary>
internal static class CommandLine
{
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or GPU (tests, servers, scripted runs)." };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Run N frames, then exit with code 0." };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write a PNG of the window after the last frame to FILE." };
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Start in the scene of this name." };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Keep settings and the log in DIR (default: $SKIDLINE_DATA_DIR, else $XDG_CONFIG_HOME/skidline, else ~/.config/skidline)." };
        var inputScript = new Option<string?>("--input-script") { HelpName = "FILE", Description = "Replay input from FILE: lines of '<seconds> <down|up> <KEY>' or '<seconds> pointer <x> <y> <down|up|move>'." };
        var seed = new Option<int>("--seed") { HelpName = "N", Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1 };
        var hidden = new Option<bool>("--hidden-window") { Description = "Open the window unseen (for screenshots)." };
        var map = new Option<int?>("--map") { HelpName = "1|2|3", Description = "Start on this map with the car of --car, driving at once." };
        var car = new Option<int>("--car") { HelpName = "N", Description = "Catalogue index of the car for --map (0 to 59).", DefaultValueFactory = _ => 0 };
        var audioOut = new Option<string?>("--audio-out") { HelpName = "FILE", Description = "Write the sound to FILE (16-bit stereo WAV, in step with game time) instead of the sound card." };
        var telemetry = new Option<string?>("--telemetry") { HelpName = "FILE", Description = "Write one CSV row per physics step of the driven car to FILE (time, speed, rpm, gear, pedals, boost, slip, position, wheels on the ground)." };

        map.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1 or > 3)
            {
                r.AddError("--map must be 1, 2 or 3.");
            }
        });
        car.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 59)
            {
                r.AddError("--car must be from 0 to 59.");
            }
        });
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0)
            {
                r.AddError("--frames must be 0 or more.");
            }
        });

        var root = new RootCommand("Skidline: a stunt-car driving game.")
        {
            headless, frames, screenshot, scene, dataDir, inputScript, seed, hidden, audioOut, map, car, telemetry,
        };
        root.SetAction(result => run(new AppOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Scene = result.GetValue(scene),
            DataDir = result.GetValue(dataDir),
            InputScript = result.GetValue(inputScript),
            Seed = result.GetValue(seed),
            HiddenWindow = result.GetValue(hidden),
            AudioOut = result.GetValue(audioOut),
            Map = result.GetValue(map),
            Car = result.GetValue(car),
            Telemetry = result.GetValue(telemetry),
        }));
        return root;
    }
}
