using Skidline.Content.Cars;
using Xunit.Abstractions;

namespace Skidline.Content.Tests.Cars;

/// <summary>Each class on flat ground with the player's default drive: launch, braking, top speed and the boost.</summary>
public sealed class StraightLineTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(CarClass.Supercar, 3.2f, 33f, 282f)]
    [InlineData(CarClass.Sports, 3.6f, 35f, 254f)]
    [InlineData(CarClass.Coupe, 4.1f, 36f, 241f)]
    [InlineData(CarClass.Muscle, 4.0f, 37f, 223f)]
    [InlineData(CarClass.Sedan, 5.3f, 38f, 197f)]
    [InlineData(CarClass.Hatchback, 5.4f, 37f, 191f)]
    [InlineData(CarClass.Classic, 6.3f, 41f, 171f)]
    [InlineData(CarClass.Suv, 7.0f, 42f, 182f)]
    [InlineData(CarClass.Pickup, 7.2f, 41f, 172f)]
    [InlineData(CarClass.Van, 7.4f, 42.5f, 166f)]
    public void EachClassLaunchesBrakesAndBoostsInItsOwnRange(CarClass cls, float launchSeconds, float stopMetres, float topKmh)
    {
        int index = CarDesigns.All.First(d => d.Spec.Class == cls).Index;

        // One drive from rest: 0–100 km/h, the speed at 9 s, the top speed, then the boost held there.
        float launch, at9, top, boostedTop;
        using (var run = new StraightLineRun(index))
        {
            run.Hold(gas: true);
            Assert.True(run.RunUntil(() => run.SpeedKmh >= 100f, 12f), $"{cls} not at 100 km/h after 12 s");
            launch = run.Seconds;
            run.RunUntil(() => run.Seconds >= 9f, 9f);
            at9 = run.SpeedKmh;
            top = run.RunToTopSpeed(calmSeconds: 3f, maxSeconds: 45f);
            run.Hold(gas: true, boost: true);
            boostedTop = run.MaxSpeedOver(3f);
        }

        // The boost held from the launch, as the player who keeps the key down.
        float at9Boosted;
        using (var run = new StraightLineRun(index))
        {
            run.Hold(gas: true, boost: true);
            run.RunUntil(() => run.Seconds >= 9f, 9f);
            at9Boosted = run.SpeedKmh;
        }

        // Brake pedal alone from 100 km/h to a stop.
        float stop;
        using (var run = new StraightLineRun(index))
        {
            run.Hold(gas: true);
            run.RunUntil(() => run.SpeedKmh >= 103f, 12f);
            run.Hold(gas: false, brakePedal: true);
            run.RunUntil(() => run.SpeedKmh <= 100f, 2f);
            float from = run.Body.Position.Z;
            Assert.True(run.RunUntil(() => run.Body.Velocity.Z <= 0.05f, 10f), $"{cls} still rolling after 10 s of braking");
            stop = run.Body.Position.Z - from;
        }

        output.WriteLine($"{cls}: 0-100 {launch:F2} s, 100-0 {stop:F1} m, top {top:F0} km/h (+{boostedTop - top:F1} boosted), at 9 s {at9:F0} km/h (+{at9Boosted - at9:F1} boosted)");

        // Arcade figures for every class, and each class near its own.
        Assert.InRange(launch, 2.8f, 8f);
        Assert.InRange(stop, 30f, 45f);
        Assert.InRange(launch, launchSeconds * 0.9f, launchSeconds * 1.1f);
        Assert.InRange(stop, stopMetres - 2f, stopMetres + 2f);
        Assert.InRange(top, topKmh * 0.96f, topKmh * 1.04f);

        // The boost pushes the car on, from the launch and at top speed.
        Assert.True(at9Boosted >= at9 + 1f, $"{cls} boosted {at9Boosted:F1} km/h at 9 s against {at9:F1} without");
        Assert.True(boostedTop >= top + 0.5f, $"{cls} boosted to {boostedTop:F1} km/h from a top speed of {top:F1}");
    }
}
