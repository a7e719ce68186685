/*
 * Registers one named scene for each camera placement in the Views table. Register only stores
 * callbacks; when one runs, Build fetches the map from the catalogue, builds its scene and adds a
 * main camera aimed at the listed point. The outer index of Views doubles as the catalogue index,
 * so both must keep the same map order.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>Fixed eye-level views of each map's buildings, rocks and bridges, for pictures: <c>map-view-M-K</c>.</summary>
public static class MapViewScene
{
    // Per map: eye (x, z, height above the ground) and the point looked at (x, z, height above the ground).
    private static readonly (Vector3 Eye, Vector3 At)[][] Views =
    [
        [(new(-20, 120, 6), new(-250, 300, 25)), (new(95, -180, 4), new(75, -250, 2)), (new(92, 61, 3), new(128, 61, 4)), (new(330, 292, 3), new(250, 230, 4)), (new(600, 700, 6), new(730, 740, 0))],
        [(new(430, -440, 5), new(430, -570, 8)), (new(-150, 200, 5), new(-400, 450, 3)), (new(700, -260, 3), new(200, -270, 3))],
        [(new(-760, -330, 4), new(-760, -660, 20)), (new(-100, -240, 4), new(-100, -160, 2)), (new(-800, -150, 4), new(-820, 40, 20))],
    ];

    /// <summary>
    /// Both numbers count from one, so Views[0][0] is named map-view-1-1.
    /// </summary>
    public static string NameOf(int mapNumber, int view) => $"map-view-{mapNumber}-{view}";

    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        for (int i = 0; i < Views.Length; i++)
        {
            for (int k = 0; k < Views[i].Length; k++)
            {
                // The callback runs later and a for loop's variables are shared by its passes, so
                // without these copies it would see their final, out-of-range values.
                int map = i, view = k;
                runtime.Scenes.Register(NameOf(i + 1, k + 1), _ => Build(runtime, map, view));
            }
        }
    }

    private static void Build(GameRuntime runtime, int map, int view)
    {
        BuiltMap built = MapCatalog.Get(map);
        MapScene.Build(runtime, built);
        (Vector3 e, Vector3 a) = Views[map][view];
        // Table entries are (x, z, height), so Y becomes world Z: eye (-20, 120, 6) stands at x
        // -20, z 120, 6 above the ground triangles there. The target's height is likewise taken
        // from the ground beneath the target.
        var eye = new Vector3(e.X, built.Terrain.SurfaceHeight(e.X, e.Y) + e.Z, e.Y);
        var at = new Vector3(a.X, built.Terrain.SurfaceHeight(a.X, a.Y) + a.Z, a.Y);
        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(at);
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClipPlane = 3000f;
        c.NearClipPlane = 0.2f;
    }
}
