/*
 * Runs a car rig at full throttle with DriveTelemetry writing comma-separated rows to a string,
 * then checks the header, the number of rows and the last row.
 */
using Skidline.Game.Vehicle;

namespace Skidline.Game.Tests.Vehicle;

public sealed class DriveTelemetryTests
{
    [Fact]
    public void Every_physics_step_of_the_driven_car_writes_a_row_after_the_header()
    {
        var text = new StringWriter();
        using var rig = new CarRig();
        rig.Runtime.AddSystem(new DriveTelemetry(text));
        rig.Hold(gas: 1f);
        rig.Steps(50);
        string[] lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(DriveTelemetry.Header, lines[0].TrimEnd('\r'));
        // One header and fifty steps, whose 0.02 s each bring the first column to 1.00.
        Assert.Equal(51, lines.Length);
        string[] last = lines[^1].TrimEnd('\r').Split(',');
        Assert.Equal(20, last.Length);
        Assert.Equal("1.00", last[0]);
        Assert.True(float.Parse(last[1], System.Globalization.CultureInfo.InvariantCulture) > 5f);
        Assert.Equal("4", last[14]);
    }
}
