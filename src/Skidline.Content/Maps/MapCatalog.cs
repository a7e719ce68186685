using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>The three maps in map-index order, each built once on first use and kept for the run.</summary>
public static class MapCatalog
{
    public static IReadOnlyList<MapDefinition> Definitions { get; } = [CityMap.Definition, AirfieldMap.Definition, CanyonMap.Definition];

    private static readonly Lazy<BuiltMap>[] Built = Definitions.Select(d => new Lazy<BuiltMap>(() => MapBuilder.Build(d))).ToArray();

    public static BuiltMap Get(int mapIndex) => Built[mapIndex].Value;

    /// <summary>Registers the map scenes under their scene names.</summary>
    public static void RegisterScenes(GameRuntime runtime)
    {
        Cars.ContentAssets.Register(runtime);
        for (int i = 0; i < Definitions.Count; i++)
        {
            int index = i;
            runtime.Scenes.Register(
                Definitions[i].SceneName,
                _ =>
                {
                    // The collision made while the last scene ran: its triangles are in the tree already.
                    if (MapCollision.Take(runtime, index) is { } collision)
                    {
                        PhysicsSystem.Require(runtime).TakeOver(collision);
                    }

                    SceneObject world = MapScene.Build(runtime, Get(index));
                    DirectStart.AddRig(runtime, Get(index), world);
                },
                () => MapWarmup.After(Task.WhenAll(MapCollision.Prepare(runtime, index), MapSurfaces.Prepare()), RenderWorld.Of(runtime), index));
        }
    }
}
