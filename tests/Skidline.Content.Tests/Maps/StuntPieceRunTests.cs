using Skidline.Content.Cars;
using Skidline.Content.Maps;

namespace Skidline.Content.Tests.Maps;

/// <summary>
/// From rest onto the airfield's giant kicker at the speed it is built for, over the gap and off the end
/// of the landing: the slow, the light and the fast classes (the whole table of classes and pieces takes
/// minutes, so it is run by hand with <see cref="PieceRun"/>).
/// </summary>
public sealed class GiantKickerRunTests
{
    private const int Airfield = 1, GiantKicker = 0;

    /// <summary>The slowest (van, SUV), the lightest (hatchback) and the fastest (supercar) classes.</summary>
    public static readonly CarClass[] Sample = [CarClass.Van, CarClass.Suv, CarClass.Hatchback, CarClass.Supercar];

    public static TheoryData<CarClass, float> Runs()
    {
        var data = new TheoryData<CarClass, float>();
        foreach (CarClass c in Sample)
        {
            data.Add(c, 100f);
        }

        // A slow van and a fast supercar still land on it.
        data.Add(CarClass.Van, 85f);
        data.Add(CarClass.Supercar, 125f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void EveryClassClearsItAndRollsOffTheLanding(CarClass cls, float kmh)
    {
        PieceRunResult r = PieceRun.Run(Airfield, GiantKicker, cls, kmh);
        Assert.True(r.TopKmh >= kmh, $"{cls} reached only {r.TopKmh:F0} km/h in {PieceRun.Approach} m");
        Assert.True(r.Completed, $"{cls} at {kmh} km/h: took off at {r.LaunchKmh:F0} km/h, touched down {r.Touchdown:F1} m past the entry; {r.Story}");
    }
}

/// <summary>From rest round the canyon's first loop at its speed, steering untouched: out on the exit line, upright and still going.</summary>
public sealed class LoopRunTests
{
    private const int Canyon = 2, FirstLoop = 0;

    public static TheoryData<CarClass> Classes() => new([.. GiantKickerRunTests.Sample, CarClass.Sedan]);

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryClassGoesRoundAndComesOutOnTheExitLine(CarClass cls)
    {
        float kmh = MapPieces.LoopSpeed(MapCatalog.Definitions[Canyon].Pieces[FirstLoop].Height);
        PieceRunResult r = PieceRun.Run(Canyon, FirstLoop, cls, kmh);
        Assert.True(r.TopKmh >= kmh, $"{cls} reached only {r.TopKmh:F0} km/h in {PieceRun.Approach} m");
        Assert.True(r.Completed, $"{cls}: {r.Story}");
    }
}
