/*
 * Drives cars through StraightLineRun and watches the automatic's current gear, once from a
 * standing start and once after a handbrake spin. RunUntil polls a callback as the run advances,
 * and the callbacks double as recorders: they log gears on each poll and return true only when the
 * run should end early.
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
        // Stands for its class by being its first car in the catalogue; a class without a car
        // makes First throw.
        int index = CarDesigns.All.First(d => d.Spec.Class == cls).Index;
        using var run = new StraightLineRun(index);
        run.Hold(gas: true);
        // Seeded with the starting gear, so the callback has a last entry to compare with from its
        // first poll.
        var gears = new List<(float Seconds, int Gear)> { (0f, run.Car.currentGear) };
        run.RunUntil(
            () =>
            {
                if (run.Car.currentGear != gears[^1].Gear)
                {
                    gears.Add((run.Seconds, run.Car.currentGear));
                }

                return false;
            },
            25f);

        string seen = string.Join(", ", gears.Select(g => $"{g.Gear}@{g.Seconds:F2}s"));
        // Pairs each gear with the next, so 1, 2, 3 is checked as (1, 2) and (2, 3). A lone entry
        // would pass, which is why fourth gear is also required below.
        Assert.True(gears.Zip(gears.Skip(1)).All(p => p.Second.Gear > p.First.Gear), $"{cls}: {seen}");
        Assert.True(gears[^1].Gear >= 4, $"{cls}: {seen}");
    }

    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    public void After_a_handbrake_spin_on_the_gas_the_car_pulls_away_in_first(int index)
    {
        using var run = new StraightLineRun(index);
        run.Hold(gas: true);
        Assert.True(run.RunUntil(() => run.Car.currentGear >= 4, 30f), "never reached fourth");

        // Gas still held: the spun wheels keep the engine near the limiter while the car slows to a stop.
        run.Hold(gas: true, handbrake: true);
        run.Steer(right: true);
        Assert.True(run.RunUntil(() => run.SpeedKmh < 3f, 20f), "the spin never stopped the car");
        run.Hold(gas: true);
        run.Steer();

        var seen = new List<string>();
        run.RunUntil(
            () =>
            {
                // Only the crawl is recorded; above 10 km/h a shift up is allowed, and the run
                // ends past 30.
                if (run.SpeedKmh < 10f)
                {
                    seen.Add($"{run.Car.currentGear}@{run.SpeedKmh:F1}");
                }

                return run.SpeedKmh > 30f;
            },
            10f);
        // Assert.All passes on an empty list, so this makes sure something was recorded.
        Assert.True(seen.Count > 0);
        Assert.All(seen, s => Assert.StartsWith("1@", s, StringComparison.Ordinal));
    }
}
