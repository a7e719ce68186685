using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// Two runs in one process with the same seed and input drive exactly alike: nothing of the first run
/// (a static cache, a shared mesh, a pooled list, a class-wide value) reaches the second. On a map, its
/// ground is made off the main thread each time it opens, and the two drives still match.
/// </summary>
public class ReproducibleRunTests
{
    private const string TrackDrive = """
        # launch, boost, a left turn with the handbrake, then brake to a stop
        0.2 down W
        1.0 down LEFTSHIFT
        1.8 up LEFTSHIFT
        2.0 down A
        2.4 down SPACE
        2.8 up SPACE
        3.4 up A
        3.6 up W
        3.7 down S
        4.6 up S
        """;

    private const string MapDrive = """
        # off down the start road, a swerve, then brake
        0.3 down W
        1.6 down D
        2.2 up D
        3.0 up W
        3.1 down S
        3.8 up S
        """;

    [Fact]
    public void The_test_track_driven_twice_with_the_same_seed_and_script_gives_the_same_telemetry() =>
        DrivenTwiceAlike(["--scene", "test-track"], TrackDrive, minRows: 200, minSpeed: 30f);

    [Fact]
    public void Map_one_driven_twice_with_the_same_seed_and_script_gives_the_same_telemetry() =>
        DrivenTwiceAlike(["--map", "1", "--car", "3"], MapDrive, minRows: 100, minSpeed: 20f);

    private static void DrivenTwiceAlike(string[] where, string drive, int minRows, float minSpeed)
    {
        using var dir = new TempFolder();
        string script = dir.File("drive.txt");
        File.WriteAllText(script, drive);

        string first = DriveOnce(dir, "first", where, script);
        string second = DriveOnce(dir, "second", where, script);

        string[] rows = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(rows.Length > minRows, $"only {rows.Length} rows");
        Assert.Contains(rows.Skip(1), r => float.Parse(r.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture) > minSpeed);
        Assert.Equal(first, second);
    }

    private static string DriveOnce(TempFolder dir, string name, string[] where, string script)
    {
        string telemetry = dir.File(name + ".csv");
        (int code, _, string err) = CommandLineRunTests.Run(
            [.. where, "--headless", "--frames", "300", "--seed", "5",
            "--input-script", script, "--telemetry", telemetry, "--data-dir", dir.File(name + "-data")]);
        Assert.True(code == 0, err);
        return File.ReadAllText(telemetry);
    }
}
