/*
 * Builds both spawner lists from six names of their own plus a shared block of 26, then merges
 * them into one list without duplicates.
 */
namespace Skidline.Game.World;

/// <summary>The two 32-name lists the parked-car spawners use; 38 templates in all.</summary>
public static class ParkedCarNames
{
    /// <summary>
    /// Must stay above the lists that spread it: static initializers run in textual order, and
    /// spreading a null array would throw.
    /// </summary>
    private static readonly string[] Shared =
    [
        "Parked Car 10", "Parked Car 11", "Parked Car 13", "Parked Car 17", "Parked Car 18", "Parked Car 21", "Parked Car 22",
        "Parked Car 23", "Parked Car 26", "Parked Car 27", "Parked Car 29", "Parked Car 30", "Parked Car 35", "Parked Car 38",
        "Parked Car 40", "Parked Car 42", "Parked Car 43", "Parked Car 45", "Parked Car 48", "Parked Car 49", "Parked Car 50",
        "Parked Car 52", "Parked Car 53", "Parked Car 57", "Parked Car 59", "Parked Car 60",
    ];

    /// <summary>The set-of-spawn-points spawner's names.</summary>
    public static IReadOnlyList<string> SpawnSets { get; } =
        ["Parked Car 01", "Parked Car 03", "Parked Car 04", "Parked Car 05", "Parked Car 06", "Parked Car 08", .. Shared];

    /// <summary>The fixed-rows spawner's names.</summary>
    public static IReadOnlyList<string> FixedRows { get; } =
        ["Parked Car 1", "Parked Car 3", "Parked Car 4", "Parked Car 5", "Parked Car 6", "Parked Car 8", .. Shared];

    /// <summary>
    /// Of 64 names the 26 shared ones occur twice, which leaves 38. "Parked Car 01" and "Parked Car
    /// 1" are different strings, so both stay.
    /// </summary>
    public static IReadOnlyList<string> Distinct { get; } = SpawnSets.Concat(FixedRows).Distinct().ToArray();
}
