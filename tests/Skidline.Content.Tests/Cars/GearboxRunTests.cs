/*
 * Drives one car of each class at full throttle for 25 simulated seconds and records each gear
 * change, then requires the gears to rise throughout and reach at least fourth.
 */
using Skidline.Content.Cars;

namespace Skidline.Content.Tests.Cars;

/// <summary>The automatic gearbox of each class from a standing start, flat out.</summary>
public sealed class GearboxRunTests
{
    public static TheoryData<CarClass> Classes() => new(Enum.GetValues<CarClass>());

    [Theory]
    [MemberData(nameof(Classes))]
    public void Flat_out_from_rest_the_automatic_only_shifts_up(CarClass cls)
    {
        int index = CarDesigns.All.First(d => d.Spec.Class == cls).Index;
        using var run = new StraightLineRun(index);
        run.Hold(gas: true);
        var gears = new List<(float Seconds, int Gear)> { (0f, run.Car.currentGear) };
        run.RunUntil(
            () =>
            {
                if (run.Car.currentGear != gears[^1].Gear)
                {
                    gears.Add((run.Seconds, run.Car.currentGear));
                }

                // Returning false keeps RunUntil going for the full time; the callback only
                // samples the gear before each step.
                return false;
            },
            25f);

        string seen = string.Join(", ", gears.Select(g => $"{g.Gear}@{g.Seconds:F2}s"));
        // Each gear is paired with the next: 1, 2, 3 passes, while 1, 2, 3, 2 fails on its last
        // pair.
        Assert.True(gears.Zip(gears.Skip(1)).All(p => p.Second.Gear > p.First.Gear), $"{cls}: {seen}");
        Assert.True(gears[^1].Gear >= 4, $"{cls}: {seen}");
    }
}
