using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>A road of a map seen from a chase camera's height over its centre line, for a picture of its markings, kerbs and barriers.</summary>
public static class MapRoadScene
{
    private static readonly int[] Percents = [10, 25, 40, 55, 70, 85];

    /// <summary>The scene looking along road <paramref name="road"/> (from 1) of map <paramref name="mapNumber"/>, <paramref name="percent"/> of the way along.</summary>
    public static string NameOf(int mapNumber, int road, int percent) => $"map-road-{mapNumber}-{road}-{percent}";

    public static void Register(GameRuntime runtime)
    {
        for (int i = 0; i < MapCatalog.Definitions.Count; i++)
        {
            for (int k = 0; k < MapCatalog.Definitions[i].Roads.Length; k++)
            {
                foreach (int pc in Percents)
                {
                    int map = i, road = k, at = pc;
                    runtime.Scenes.Register(NameOf(i + 1, k + 1, pc), _ => Build(runtime, map, road, at));
                }
            }
        }
    }

    private static void Build(GameRuntime runtime, int map, int road, int percent)
    {
        BuiltMap built = MapCatalog.Get(map);
        MapScene.Build(runtime, built);
        var r = new RoadPath(built.Definition.Roads[road]);
        int k = Math.Clamp(r.Points.Length * percent / 100, 2, r.Points.Length - 4);
        Vector3 eye = r.Points[k] + (r.Ups[k] * 2.6f) + (r.Rights[k] * (r.Def.HalfWidth * 0.3f));
        Vector3 target = r.Points[k + 3] + (r.Ups[k + 3] * 1.2f);

        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClipPlane = 3000f;
        c.NearClipPlane = 0.2f;
    }
}
