using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// Two runs in one process with the same seed and input drive exactly alike: nothing of the first run
/// (a static cache, a shared mesh, a pooled list, a class-wide value) reaches the second.
/// </summary>
public class ReproducibleRunTests
{
    private const string Drive = """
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

    [Fact]
    public void The_test_track_driven_twice_with_the_same_seed_and_script_gives_the_same_telemetry()
    {
        using var dir = new TempFolder();
        string script = dir.File("drive.txt");
        File.WriteAllText(script, Drive);

        string first = DriveOnce(dir, "first", script);
        string second = DriveOnce(dir, "second", script);

        string[] rows = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(rows.Length > 200, $"only {rows.Length} rows");
        Assert.Contains(rows.Skip(1), r => float.Parse(r.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture) > 30f);
        Assert.Equal(first, second);
    }

    private static string DriveOnce(TempFolder dir, string name, string script)
    {
        string telemetry = dir.File(name + ".csv");
        (int code, _, string err) = CommandLineRunTests.Run(
            "--headless", "--scene", "test-track", "--frames", "300", "--seed", "5",
            "--input-script", script, "--telemetry", telemetry, "--data-dir", dir.File(name + "-data"));
        Assert.True(code == 0, err);
        return File.ReadAllText(telemetry);
    }
}

/// <summary>A map's ground is made off the main thread each time it opens; two drives on it in one process still match exactly.</summary>
public class ReproducibleMapRunTests
{
    private const string Drive = """
        # off down the start road, a swerve, then brake
        0.3 down W
        1.6 down D
        2.2 up D
        3.0 up W
        3.1 down S
        3.8 up S
        """;

    [Fact]
    public void Map_one_driven_twice_with_the_same_seed_and_script_gives_the_same_telemetry()
    {
        using var dir = new TempFolder();
        string script = dir.File("drive.txt");
        File.WriteAllText(script, Drive);

        string first = DriveOnce(dir, "first", script);
        string second = DriveOnce(dir, "second", script);

        string[] rows = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(rows.Length > 100, $"only {rows.Length} rows");
        Assert.Contains(rows.Skip(1), r => float.Parse(r.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture) > 20f);
        Assert.Equal(first, second);
    }

    private static string DriveOnce(TempFolder dir, string name, string script)
    {
        string telemetry = dir.File(name + ".csv");
        (int code, _, string err) = CommandLineRunTests.Run(
            "--headless", "--map", "1", "--car", "3", "--frames", "300", "--seed", "5",
            "--input-script", script, "--telemetry", telemetry, "--data-dir", dir.File(name + "-data"));
        Assert.True(code == 0, err);
        return File.ReadAllText(telemetry);
    }
}
