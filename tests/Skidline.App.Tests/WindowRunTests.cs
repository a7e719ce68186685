/*
 * Runs the built game as a child process against a test display and judges it by exit code,
 * console output, screenshots and telemetry. The tests build a command line around a temporary
 * data folder and hand it to AppProcess.Run, which waits for the exit and returns the code with
 * the captured text. Tests that need a display skip themselves when TestDisplay gives a reason.
 * Files such as stored settings or key scripts have to be written before the launch, because the
 * test has no other way into the running game.
 */
using System.Diagnostics;
using Raylib_cs;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The real game in a real window, as a child process so a native crash cannot take the test run down.</summary>
public class WindowRunTests
{
    [SkippableFact]
    public void Sixty_frames_in_the_window_leave_a_screenshot_that_is_not_blank()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string shot = temp.File("start.png");

        (int code, string output) = AppProcess.Run(
            $"--frames 60 --screenshot {shot} --data-dir {temp.Path}",
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });

        // The code is checked before the picture is opened, so a failed start is reported with the
        // game's own output.
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), output);
        Image image = Raylib.LoadImage(shot);
        try
        {
            // 1200 × 800 by default, fitted to the test display's 1280 × 800 with room for a title bar.
            Assert.Equal(1200, image.Width);
            Assert.Equal(752, image.Height);

            // The title is drawn in amber in the middle: count pixels that differ from the background.
            int lit = 0;
            // Every second pixel of the area is sampled, 75 rows of 300, so more than 500 of
            // 22,500 samples must be lit.
            for (int y = 250; y < 400; y += 2)
            {
                for (int x = 300; x < 900; x += 2)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    // Amber is strong red and green with little blue; white text fails on its blue
                    // and a dark background on its red.
                    if (c.R > 150 && c.G > 100 && c.B < 120)
                    {
                        lit++;
                    }
                }
            }

            Assert.True(lit > 500, $"only {lit} title pixels in the screenshot");
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The first three rows must shrink to 1280 × 752, the display less the title bar's height; the
    /// last must grow to the smallest size, 320 × 240.
    /// </summary>
    [SkippableTheory]
    [InlineData(2147483647, 2147483647, 1280, 752)] // crashed the window library
    [InlineData(100000, 100000, 1280, 752)] // past what X takes
    [InlineData(1280, 100000, 1280, 752)]
    [InlineData(-5, 0, 320, 240)]
    public void A_stored_window_size_past_the_screen_or_below_the_smallest_opens_fitted(int storedWidth, int storedHeight, int width, int height)
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        // Stored before the launch so that the game finds the size as if saved by an earlier run.
        // Doubled braces are literal ones in an interpolated string.
        File.WriteAllText(
            temp.File("settings.json"),
            $"{{\"ints\": {{\"window_ScreenWidth\": {storedWidth}, \"window_ScreenHeight\": {storedHeight}}}, \"floats\": {{}}, \"texts\": {{}}}}");
        string shot = temp.File("fitted.png");

        (int code, string output) = AppProcess.Run(
            $"--frames 10 --hidden-window --screenshot {shot} --data-dir {temp.Path}",
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });

        Assert.True(code == 0, $"exit {code}: {output}");
        Image image = Raylib.LoadImage(shot);
        try
        {
            // The test display is 1280 × 800; a title bar's height stays free.
            Assert.Equal((width, height), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void F_in_the_real_window_goes_full_screen_at_the_display_size()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string shot = temp.File("full.png");
        string script = temp.File("keys.txt");
        // F is held from 0.2 s to 0.35 s, a press that spans several frames.
        File.WriteAllText(script, "0.2 down F\n0.35 up F\n");

        (int code, string output) = AppProcess.Run(
            $"--frames 60 --screenshot {shot} --data-dir {temp.Path} --input-script {script}",
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });

        Assert.True(code == 0, $"exit {code}: {output}");
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.NotEqual((1200, 800), (image.Width, image.Height));
            Assert.True(image.Width >= 1200, $"{image.Width} × {image.Height}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// On Linux /dev/full can be opened but refuses every write as if the disk were full, which
    /// makes the failure repeatable without filling one.
    /// </summary>
    [SkippableFact]
    public void A_screenshot_the_file_will_not_take_fails_the_run_saying_so()
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        (int code, string output) = AppProcess.Run(
            $"--frames 2 --hidden-window --screenshot /dev/full --data-dir {temp.Path}",
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });

        Assert.True(code == GameApp.ExitOutputFailed, $"exit {code}: {output}");
        Assert.Contains("--screenshot: /dev/full was not written", output, StringComparison.Ordinal);
        // .NET begins stack trace lines with this text, so its absence means the user got a
        // message and not an unhandled exception.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs a display of its own kind, one that accepts connections but offers no OpenGL, and so
    /// has its own skip reason.
    /// </summary>
    [SkippableFact]
    public void An_x_display_without_opengl_is_reported_like_no_display()
    {
        Skip.If(TestDisplay.NoOpenGlSkipReason is not null, TestDisplay.NoOpenGlSkipReason);
        using var temp = new TempFolder();
        (int code, string output) = AppProcess.Run(
            $"--frames 2 --data-dir {temp.Path}",
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.DisplayWithoutOpenGl });

        Assert.True(code == GameApp.ExitNoDisplay, $"exit {code}: {output}");
        Assert.Contains("has no OpenGL", output, StringComparison.Ordinal);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same seed, scene and key script are run headless and in a window, and the two telemetry
    /// files are compared as text.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)] // other windows taking the focus, as beside a test run or a chat program: scripted keys stay held
    public void A_scripted_drive_in_the_window_writes_the_same_telemetry_as_the_same_drive_headless(bool focusMoves)
    {
        Skip.If(TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var temp = new TempFolder();
        string script = temp.File("drive.txt");
        File.WriteAllText(script, "0.5 down W\n1.2 down A\n1.6 up A\n");

        // The name gives each run its own data folder and telemetry file, so nothing saved by the
        // first can influence the second.
        string Drive(string name, string how)
        {
            string data = temp.File(name);
            string telemetry = temp.File(name + ".csv");
            (int code, string output) = AppProcess.Run(
                $"{how} --seed 1 --scene test-track --frames 75 --input-script {script} --telemetry {telemetry} --data-dir {data}",
                new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Display });
            Assert.True(code == 0, $"exit {code}: {output}");
            return File.ReadAllText(telemetry);
        }

        string headless = Drive("headless", "--headless");
        string window;
        // A using statement accepts null, so the case without focus changes takes the same path.
        using (FocusFlicker? flicker = focusMoves ? FocusFlicker.Start(TestDisplay.Display!, TimeSpan.FromMilliseconds(100)) : null)
        {
            window = Drive("window", $"--screenshot {temp.File("end.png")}");
            // Checked while the flicker is still running; with too few changes of focus the case
            // would pass without having tested anything.
            Assert.True(flicker is null || flicker.Flips > 10, $"the focus moved only {flicker?.Flips} times");
        }

        // 2.5 s of physics steps at 30 frames a second, the throttle and the steering tap both in them.
        string[] rows = headless.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 75 frames at 30 a second are 2.5 s, and 2.5 × 50 steps a second make 125 rows, plus the
        // header.
        Assert.Equal(1 + 125, rows.Length);
        Assert.Contains(rows, r => r.Split(',')[6] != "0.000");
        Assert.NotEqual("0.000", rows[^1].Split(',')[1]);
        // An exact text comparison: a single differing digit in any step fails it.
        Assert.Equal(headless, window);
    }

    /// <summary>
    /// The null values make AppProcess remove both variables from the child, so this needs no skip
    /// even on a machine with a desktop.
    /// </summary>
    [Fact]
    public void Without_a_display_the_app_explains_and_suggests_headless()
    {
        using var temp = new TempFolder();
        (int code, string output) = AppProcess.Run(
            $"--frames 1 --data-dir {temp.Path}",
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, code);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }
}

/// <summary>
/// Starts the game built next to the tests, waits for it and returns its exit code and output; a
/// run that takes too long comes back as code -1.
/// </summary>
internal static class AppProcess
{
    /// <param name="launcher">A command the game is started through (e.g. one that drops privileges), or null.</param>
    public static (int Code, string Output) Run(string arguments, IDictionary<string, string?>? env = null, string? launcher = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "skidline.dll");
        string[] through = launcher?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
        // With the launcher "nice -n 5" the program is nice and the arguments become -n 5 dotnet,
        // the dll and the rest. Without one the program is dotnet and the joined prefix is empty,
        // so TrimStart drops the space left before the dll.
        var psi = new ProcessStartInfo(through.Length > 0 ? through[0] : "dotnet", $"{string.Join(' ', through.Skip(1).Append(through.Length > 0 ? "dotnet" : string.Empty))} \"{dll}\" {arguments}".TrimStart())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (env is not null)
        {
            // The child starts from a copy of this process's environment: a value replaces the
            // inherited one, and null removes it.
            foreach ((string k, string? v) in env)
            {
                if (v is null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }

        using Process p = Process.Start(psi)!;
        // Both streams are read from the start, because a child that fills an unread pipe blocks
        // and would never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree is killed, since behind a launcher the game is a grandchild; one left
            // alive would hold the pipes open and the reads below would not end.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        // Result waits for the rest of each stream. Standard error follows all of standard output,
        // so the text does not show how the two were interleaved.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
