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
        var audioOut = new Option<string?>("--audio-out") { HelpName = "FILE", Description = "Write the sound to FILE (16-bit stereo WAV, in step with game time) instead of the sound card." };

        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0)
            {
                r.AddError("--frames must be 0 or more.");
            }
        });

        var root = new RootCommand("Skidline: a stunt-car driving game.")
        {
            headless, frames, screenshot, scene, dataDir, inputScript, seed, hidden, audioOut,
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
        }));
        return root;
    }
}
