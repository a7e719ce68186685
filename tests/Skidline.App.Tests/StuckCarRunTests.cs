using System.Globalization;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>
/// Map 2 with car 9 and the gas held from 1.5 s: after the loop the car flies off the quarter pipe and
/// comes down tipped on the pipe's lip, its wheels spinning. It must get back onto its wheels and drive on.
/// </summary>
public class StuckCarRunTests
{
    [Fact]
    public void A_car_stuck_on_the_quarter_pipe_with_the_gas_held_rights_itself_and_drives_on()
    {
        using var dir = new TempFolder();
        string script = dir.File("gas.txt");
        File.WriteAllText(script, "1.5 down W\n");
        string telemetry = dir.File("drive.csv");

        (int code, _, string err) = CommandLineRunTests.Run("--headless", "--frames", "1800", "--map", "2", "--seed", "21", "--car", "9", "--data-dir", dir.Path, "--input-script", script, "--telemetry", telemetry);

        Assert.True(code == 0, err);
        string[] header = File.ReadLines(telemetry).First().Split(',');
        int time = Array.IndexOf(header, "time"), speed = Array.IndexOf(header, "speed_kmh"), y = Array.IndexOf(header, "y"), up = Array.IndexOf(header, "up_y");
        double[][] rows = [.. File.ReadLines(telemetry).Skip(1).Select(l => l.Split(',').Select(f => double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN).ToArray())];

        // The flight: high over the pipe, then down near the ground and nearly still.
        double[] top = rows.MaxBy(r => r[y])!;
        Assert.True(top[y] > 20, $"no flight off the quarter pipe (highest {top[y]:F1} m)");
        double[]? landed = rows.FirstOrDefault(r => r[time] > top[time] && r[speed] < 2);
        Assert.True(landed is not null, "the car never came to rest after the flight");

        // Within twenty seconds of coming to rest it is level again and driving (the aid waits two checks, 1.85 s apart, once it is stuck).
        double[] after = [.. rows.Where(r => r[time] > landed![time] && r[time] < landed[time] + 20 && r[up] > 0.95).Select(r => r[speed])];
        Assert.True(after.Length > 0 && after.Max() > 30, $"still stuck: top {(after.Length > 0 ? after.Max() : 0):F1} km/h level after resting at {landed![time]:F1} s");
    }
}
