/*
 * Registers one scene for each map in the catalog; loading it builds the whole map, then switches
 * on the overhead camera that MapScene.Build leaves disabled.
 */
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>A map seen straight down through its own map camera, for an overhead picture.</summary>
public static class MapOverheadScene
{
    public static string NameOf(int mapNumber) => $"map-overhead-{mapNumber}";

    public static void Register(GameRuntime runtime)
    {
        for (int i = 0; i < MapCatalog.Definitions.Count; i++)
        {
            // A for variable is shared by the lambdas made in its loop, so each needs its own
            // copy.
            int index = i;
            runtime.Scenes.Register(NameOf(i + 1), _ =>
            {
                SceneObject world = MapScene.Build(runtime, MapCatalog.Get(index));
                Camera cam = world.Transform.FindDeep("Map Camera")!.SceneObject.GetComponent<Camera>()!;
                RenderWorld.Of(runtime).Environment.FogDensity = 0.0002f;
                cam.Enabled = true;
            });
        }
    }
}
