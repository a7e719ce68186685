/*
 * Drives the app through its command line inside the test process, with stdout and stderr caught
 * as strings. The Run helper is the shared way in: tests here and in other classes pass it
 * arguments and get back the exit code and both texts. Each test that runs the game uses its own
 * temporary data folder, so settings and logs never carry over between tests.
 */
using Skidline.Content.Scenes;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The app's own run path, in-process and headless.</summary>
public class CommandLineRunTests
{
    /// <summary>Runs the app as Main does, with its output caught.</summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Separate writers let a test tell normal output from errors.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The same two writers go to the command line parser and to the game, so help and option
        // errors are caught just like the output of a run.
        int code = CommandLine.Invoke(args, o => GameApp.Run(o, stdout, stderr), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_headless_run_of_n_frames_exits_0_and_keeps_settings_and_log_in_the_data_folder()
    {
        using var dir = new TempFolder();
        (int code, string output, string err) = Run("--headless", "--frames", "30", "--data-dir", dir.Path);

        // Passing err as the message puts the app's own explanation into the test report when the
        // exit code is not 0.
        Assert.True(code == 0, err);
        Assert.Contains($"scene '{ContentScenes.DefaultScene}'", output, StringComparison.Ordinal);
        // The start line is looked for in the log file, not in the caught output, to prove that
        // the log lands in the data folder.
        Assert.Contains("Skidline starting", File.ReadAllText(dir.File("skidline.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_input_script_stops_the_run_naming_file_and_line()
    {
        using var dir = new TempFolder();
        string script = dir.File("keys.txt");
        File.WriteAllText(script, "# warm up\n0.5 down W\n1.0 sideways W\n");

        (int code, _, string err) = Run("--headless", "--frames", "10", "--data-dir", dir.Path, "--input-script", script);

        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains($"{script}:3:", err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_there_are()
    {
        using var dir = new TempFolder();
        (int code, _, string err) = Run("--headless", "--frames", "1", "--data-dir", dir.Path, "--scene", "moon");
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains("moon", err, StringComparison.Ordinal);
        // Naming a scene that does exist, besides the wrong one, shows that the message offers the
        // choices.
        Assert.Contains(ContentScenes.DefaultScene, err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_screenshot_needs_a_window()
    {
        using var dir = new TempFolder();
        (int code, _, string err) = Run("--headless", "--screenshot", dir.File("x.png"), "--data-dir", dir.Path);
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains("window", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_automation_option()
    {
        (int code, string output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--scene", "--data-dir", "--input-script" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_scripted_full_screen_switch_is_stored_the_same_way_on_every_run()
    {
        // Each call has a fresh folder, so the second run cannot start from the settings the first
        // one stored.
        static string Once()
        {
            using var dir = new TempFolder();
            string script = dir.File("f.txt");
            // F is pressed twice, at 0.2 s and 0.6 s, each time with a release, so the run goes
            // through two switches.
            File.WriteAllText(script, "0.2 down F\n0.3 up F\n0.6 down F\n0.7 up F\n");
            (int code, _, string err) = Run("--headless", "--frames", "90", "--data-dir", dir.Path, "--input-script", script);
            Assert.True(code == 0, err);
            return File.ReadAllText(dir.File("settings.json"));
        }

        string first = Once();
        // Without this check, two files that both lack the window size would compare equal and the
        // test would prove nothing.
        Assert.Contains("window_ScreenWidth", first, StringComparison.Ordinal);
        // The whole text is compared, so the order and formatting of the entries must match as
        // well as the values.
        Assert.Equal(first, Once());
    }
}
