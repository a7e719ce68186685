/*
 * Keeps one row per listed layer and copies either its main or its rear figure into the caller's
 * array, indexed by layer number.
 */
namespace Skidline.Game.Customization.Mirror;

/// <summary>The per-layer culling distances of the main and the rear-view camera, in metres (0: the far plane).</summary>
internal static class LayerCullTable
{
    private static readonly (int Layer, float Main, float Rear)[] Rows =
    [
        (6, 200, 100),
        (8, 100, 50),
        (10, 800, 500),
        (12, 400, 200),
        (13, 300, 100),
        (14, 50, 50),
        (15, 600, 300),
        (17, 800, 200),
        (20, 0, 1000),
        (21, 300, 300),
        (23, 1500, 0),
        (24, 300, 300),
        (25, 250, 100),
        (27, 100, 100),
    ];

    public static void WriteMain(float[] into) => Write(into, rear: false);

    public static void WriteRear(float[] into) => Write(into, rear: true);

    private static void Write(float[] into, bool rear)
    {
        // Layers without a row must end at 0, so old values go first; the array needs at least 28
        // entries, as the highest row is layer 27.
        Array.Clear(into);
        foreach ((int layer, float main, float r) in Rows)
        {
            into[layer] = rear ? r : main;
        }
    }
}
