/*
 * Runs the game with options, paths and scripts it must refuse or stop on, and checks the exit
 * code, the error text and what is left in the data folder. Each test makes its own TempFolder for
 * that; rows written as one string go through Arguments, which fills in the folder's path. Errors
 * that must be a single line go to AssertOneLine. The car tests first store car 17 and then look
 * at which car the run drives or leaves stored.
 */
using System.Runtime.InteropServices;
using Skidline.Engine.Settings;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests;

/// <summary>Options and paths that cannot be used: one line saying why, the right exit code, no stack trace.</summary>
public class BadInputRunTests
{
    // "{dir}" is a fresh folder, the run's data folder, holding a regular file "file.txt" and a link "link" to itself.
    [SkippableTheory]
    [InlineData("--headless --frames 1 --map abc", "--map must be 1, 2 or 3, not 'abc'")]
    [InlineData("--headless --frames 1 --map 4", "--map must be 1, 2 or 3, not '4'")]
    [InlineData("--headless --frames 1 --map 1 --car abc", "--car must be a whole number from 0 to 59, not 'abc'")]
    [InlineData("--headless --frames 1 --map 1 --car 60", "--car must be a whole number from 0 to 59, not '60'")]
    [InlineData("--headless --frames 1e3", "--frames must be a whole number of 0 or more, not '1e3'")]
    [InlineData("--headless --frames 1 --seed 0x10", "--seed must be a whole number, not '0x10'")]
    [InlineData("--headless --frames 1 --map", "--map")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/file.txt/drive.csv", "{dir}/file.txt is a file")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}", "{dir} is a folder")]
    [InlineData("--headless --frames 1 --map 1 --telemetry /dev/full", "--telemetry: /dev/full cannot be written: No space left on device.")]
    [InlineData("--headless --frames 1 --map 1 --audio-out {dir}/file.txt/sound.wav", "{dir}/file.txt is a file")]
    [InlineData("--headless --frames 1 --map 1 --audio-out /dev/full", "--audio-out: /dev/full cannot be written: No space left on device.")]
    [InlineData("--headless --frames 1 --map 1 --audio-out /proc/version", "--audio-out: /proc/version cannot be written")]
    [InlineData("--headless --frames 1 --map 1 --plot {dir}/drive.png", "--plot draws the run's telemetry; give --telemetry FILE too.")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/drive.csv --plot {dir}/file.txt/drive.png", "{dir}/file.txt is a file")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/drive.csv --plot {dir}", "--plot: {dir} is a folder")]
    [InlineData("--frames 1 --screenshot {dir}/file.txt/shot.png", "{dir}/file.txt is a file")]
    [InlineData("--frames 1 --screenshot {dir}", "{dir} is a folder")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/skidline.log", "--telemetry: {dir}/skidline.log is the game's own log file (in {dir}); give another file.")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/link/./skidline.log.2", "--telemetry: {dir}/link/./skidline.log.2 is the game's own log file")]
    [InlineData("--headless --frames 1 --map 1 --audio-out {dir}/file.txt/../settings.json", "--audio-out: {dir}/file.txt/../settings.json is the game's own settings file")]
    [InlineData("--frames 1 --screenshot {dir}/link/skidline.log", "--screenshot: {dir}/link/skidline.log is the game's own log file")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/drive.csv --plot {dir}/link/../drive.csv", "--plot: {dir}/link/../drive.csv is the file --telemetry writes; give each output a file of its own.")]
    [InlineData("--headless --frames 1 --map 1 --telemetry {dir}/out --audio-out {dir}/out", "--audio-out: {dir}/out is the file --telemetry writes")]
    [InlineData("--headless --frames 1 --input-script /dev/zero", "/dev/zero: larger than 1 MB")]
    [InlineData("--headless --frames 1 --input-script {dir}/none.txt", "{dir}/none.txt: cannot read the input script")]
    [InlineData("--headless --frames 1 --input-script {dir}", "{dir}: a folder, not an input script.")]
    public void Is_refused_before_the_run_in_one_line(string arguments, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "uses Linux devices");
        using var dir = new TempFolder();
        // As a regular file it can hold no children, so an output path below it can never be
        // created.
        File.WriteAllText(dir.File("file.txt"), "not a folder");
        // Through the link, {dir}/link/skidline.log is the same file as {dir}/skidline.log under
        // another spelling, so comparing path strings alone would miss the clash.
        Directory.CreateSymbolicLink(dir.File("link"), dir.Path);
        // The log has to exist beforehand so that the last assertion can tell whether a refused
        // run emptied or replaced it.
        File.WriteAllText(dir.File("skidline.log"), "an earlier run\n");
        (int code, string output, string err) = CommandLineRunTests.Run(Arguments(arguments, dir));

        Assert.True(code == GameApp.ExitBadInput, $"exit {code}: {err}{output}");
        AssertOneLine(err, message.Replace("{dir}", dir.Path, StringComparison.Ordinal));
        // The start-up message must be missing, which shows the refusal came before the run began.
        Assert.DoesNotContain("Skidline starting", output, StringComparison.Ordinal);
        // This also covers the row that aims --audio-out at settings.json: the refused path must
        // not be created either.
        Assert.False(File.Exists(dir.File("settings.json")), "a refused run stores nothing");
        Assert.StartsWith("an earlier run\n", File.ReadAllText(dir.File("skidline.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks failure after a good start: the output opens normally and breaks only while the run
    /// is writing, so the exit code differs from that of a refused option.
    /// </summary>
    [SkippableTheory]
    // Each run writes far more than a pipe holds (64 KB), so it must meet the closed end.
    [InlineData("--telemetry", 2_000, 3000)]
    [InlineData("--audio-out", 40_000, 600)]
    public void An_output_that_stops_taking_data_mid_run_ends_the_run_in_one_line(string option, int bytesTaken, int frames)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "uses a named pipe");
        using var dir = new TempFolder();
        string pipe = dir.File("out.fifo");
        // 0x180 is octal 0600, read and write for the owner; C# has no octal literals. mkfifo
        // returns 0 on success, and anything else skips the test.
        Skip.If(MakeFifo(pipe, 0x180) != 0, "no named pipes here");

        // The reader takes a little and goes away: every write after that fails (EPIPE).
        Task<int> reader = Task.Run(() =>
        {
            using FileStream s = File.OpenRead(pipe);
            // Opening a named pipe waits for the other end, so the reader needs a task of its own,
            // started before the run; opened on the test's thread, it would block before the game
            // could start.
            byte[] buffer = new byte[bytesTaken];
            int total = 0;
            int n;
            // Read may return fewer bytes than asked for, so the loop goes on until bytesTaken
            // have arrived or the writer closes (0). Returning then disposes the stream, which
            // closes the reading end.
            while (total < bytesTaken && (n = s.Read(buffer, total, bytesTaken - total)) > 0)
            {
                total += n;
            }

            return total;
        });

        (int code, string output, string err) = CommandLineRunTests.Run(
            "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "test-track", option, pipe, "--data-dir", dir.Path);

        // The wait is bounded because a game that never opened the pipe would leave the reader
        // blocked in its open.
        Assert.True(reader.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(code == GameApp.ExitOutputFailed, $"exit {code}: {err}{output}");
        AssertOneLine(err, $"{option}: writing {pipe} failed, so the run was stopped: Broken pipe");
        // Stack trace lines contain " at ", so this catches an exception dumped to the output.
        Assert.DoesNotContain(" at ", output, StringComparison.Ordinal);
        // The failure belongs on the error stream alone; the normal output must not report it a
        // second time.
        Assert.DoesNotContain("failed", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> HostileScripts => new()
    {
        { "0.5 down " + new string('K', 500_000), "'" + new string('K', 60) + "…' is not a key name" },
        { "1 \u001b]0;owned\u0007\u001b[2J W", "'\\x1b]0;owned\\x07\\x1b[2J' is not down, up or pointer." },
        { "\u202eW nwod 5.0", "'\\u202eW' is not a time" },
        { "1 pointer \u001b[5m\u200b 3 move", "'\\x1b[5m\\u200b 3' is not a pointer position" },
        { "1 pointer 1 2 \u009b" + new string('m', 100_000), "'\\x9b" + new string('m', 59) + "…' is not down, up or move." },
    };

    [Theory]
    [MemberData(nameof(HostileScripts))]
    public void An_input_script_line_is_echoed_cut_short_with_its_control_characters_escaped(string line, string message)
    {
        using var dir = new TempFolder();
        string script = dir.File("hostile.txt");
        File.WriteAllText(script, "0.1 down W\n" + line + "\n");

        (int code, _, string err) = CommandLineRunTests.Run("--headless", "--frames", "1", "--data-dir", dir.Path, "--input-script", script);

        Assert.True(code == GameApp.ExitBadInput, err);
        AssertOneLine(err, $"{script}:2: {message}");
        // The message contains the script's path, whose length depends on the machine, so the
        // limit is set relative to it.
        Assert.True(err.Length < script.Length + 200, $"{err.Length} characters of error");
        Assert.DoesNotContain(err.TrimEnd(), c => char.IsControl(c) || c is '\u202e' or '\u200b');
    }

    [Theory]
    [InlineData("--map")]
    [InlineData("--room")]
    [InlineData("--connect")]
    public void An_option_value_is_echoed_cut_short_with_its_control_characters_escaped(string option)
    {
        using var dir = new TempFolder();
        string value = "\u001b]0;owned\u0007\u202e" + new string('9', 500_000);

        (int code, _, string err) = CommandLineRunTests.Run("--headless", "--frames", "1", "--data-dir", dir.Path, option, value);

        // On failure only the first 400 characters are shown, since an uncut echo would put half a
        // million digits in the test report.
        Assert.True(code == GameApp.ExitBadInput, err[..Math.Min(err.Length, 400)]);
        Assert.True(err.Length < 400, $"{err.Length} characters of error");
        // Only the escaped start of the value is compared, so one assertion serves three options
        // whose messages may be worded differently.
        Assert.Contains("\\x1b]0;owned\\x07\\u202e", err, StringComparison.Ordinal);
        Assert.DoesNotContain(err.TrimEnd(), c => char.IsControl(c) || c is '\u202e');
    }

    /// <summary>
    /// An empty first argument means no --car, so the stored car 17 is expected; a given --car wins
    /// over it.
    /// </summary>
    [Theory]
    [InlineData("", 17)]
    [InlineData("--car 5", 5)]
    [InlineData("--car 59", 59)]
    public void A_map_started_from_the_command_line_drives_and_names_the_car_it_drives(string car, int driven)
    {
        using var dir = new TempFolder();
        SettingsStore before = SettingsStore.Open(dir.Path);
        before.SetInt(GamePrefs.Selected_Car_Pref, 17);
        // The run opens the same folder for itself, so the stored car must be on disk before it
        // starts.
        before.Flush();

        (int code, string output, string err) = CommandLineRunTests.Run(Arguments($"--headless --frames 90 --map 1 {car}".Trim(), dir));

        Assert.True(code == 0, err);
        Assert.Contains($"driving car {driven}, '{Torvane.EditorTools.GameProperties.PlayerCars[driven]}'", output, StringComparison.Ordinal);
        Assert.Contains($"player car '{Torvane.EditorTools.GameProperties.PlayerCars[driven]}", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Car 17 is stored before each run. The first three rows start, so 17 stays without --car and
    /// otherwise gives way to 5 or 8; the last three are refused for another reason and must leave
    /// 17 although --car is valid.
    /// </summary>
    public static TheoryData<string, int> CarRuns => new()
    {
        { "--headless --frames 1 --map 1", 17 },
        { "--headless --frames 1 --map 1 --car 5", 5 },
        { "--headless --frames 1 --scene test-track --car 8", 8 },
        { "--headless --frames 1 --map 1 --car 5 --input-script {dir}/none.txt", 17 },
        { "--headless --frames 1 --map 1 --car 5 --telemetry /dev/full", 17 },
        { "--headless --frames 1 --car 5 --scene nowhere", 17 },
    };

    [Theory]
    [MemberData(nameof(CarRuns))]
    public void The_stored_car_changes_only_when_car_is_given_and_the_run_starts(string arguments, int stored)
    {
        using var dir = new TempFolder();
        SettingsStore before = SettingsStore.Open(dir.Path);
        before.SetInt(GamePrefs.Selected_Car_Pref, 17);
        before.Flush();

        // The exit code is ignored because the rows mix runs that succeed with runs that are
        // refused.
        _ = CommandLineRunTests.Run(Arguments(arguments, dir));

        // A newly opened store reads what the run left on disk; the default of -1 matches no row,
        // so a lost setting fails.
        Assert.Equal(stored, SettingsStore.Open(dir.Path).GetInt(GamePrefs.Selected_Car_Pref, -1));
    }

    /// <summary>
    /// The row is split at single spaces after {dir} is filled in, so no value may contain a space,
    /// the folder's path included.
    /// </summary>
    private static string[] Arguments(string arguments, TempFolder dir) =>
        ["--data-dir", dir.Path, .. arguments.Replace("{dir}", dir.Path, StringComparison.Ordinal).Split(' ')];

    /// <summary>
    /// Blank lines are dropped before counting. The expected text need only be contained in the
    /// line, so a row may give just the telling part, such as "--map".
    /// </summary>
    private static void AssertOneLine(string err, string expected)
    {
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{err}");
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
