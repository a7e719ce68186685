/*
 * Lists the rim designs that WheelMeshes picks by index, wrapping with Count, so reordering the
 * entries changes which design an existing style number gives.
 */
namespace Skidline.Content.Wheels;

/// <summary>Rim designs: spoke count and shape.</summary>
public sealed record WheelStyle(string Name, int Spokes, float SpokeWidth, bool Dish);

public static class WheelStyles
{
    public static IReadOnlyList<WheelStyle> All { get; } =
    [
        new("Five Spoke", 5, 0.26f, false),
        new("Ten Spoke", 10, 0.1f, false),
        new("Six Spoke", 6, 0.18f, false),
        new("Mesh", 16, 0.06f, false),
        new("Steel Dish", 8, 0.1f, true),
    ];

    public static int Count => All.Count;
}
