using System.Runtime.CompilerServices;
using Skidline.Engine;
using Skidline.Engine.Physics;

namespace Skidline.Content.Maps;

/// <summary>
/// A map's ground and street collision made ahead, off the main thread: its triangles already in a
/// static physics world, which the map scene's physics takes over so the first frame builds none of them.
/// Each made world serves one load in the runtime that asked for it; the next load of the map makes another.
/// </summary>
public static class MapCollision
{
    private static readonly Lock Gate = new();
    private static readonly ConditionalWeakTable<GameRuntime, Task<StaticWorld>?[]> Made = new();

    /// <summary>Starts making map <paramref name="mapIndex"/>'s collision for a runtime (and the map first) unless it is under way or made.</summary>
    public static Task Prepare(GameRuntime runtime, int mapIndex)
    {
        lock (Gate)
        {
            Task<StaticWorld>?[] made = Made.GetValue(runtime, static _ => new Task<StaticWorld>?[MapCatalog.Definitions.Count]);
            return made[mapIndex] ??= Task.Run(() => Build(MapCatalog.Get(mapIndex)));
        }
    }

    /// <summary>True while map <paramref name="mapIndex"/>'s collision is in the making or made for a runtime, and not yet taken.</summary>
    public static bool IsUnderWay(GameRuntime runtime, int mapIndex)
    {
        lock (Gate)
        {
            return Made.TryGetValue(runtime, out Task<StaticWorld>?[]? slots) && slots[mapIndex] is not null;
        }
    }

    /// <summary>The collision made for this runtime, handed out once; null while none is ready (the scene then builds its own).</summary>
    public static StaticWorld? Take(GameRuntime runtime, int mapIndex)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(runtime, out Task<StaticWorld>?[]? slots))
            {
                return null;
            }

            Task<StaticWorld>? made = slots[mapIndex];
            if (made is null || !made.IsCompleted)
            {
                return null;
            }

            slots[mapIndex] = null;

            // The other maps made ahead were not the one opened: their worlds are large, so they go.
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i] is { } other)
                {
                    slots[i] = null;
                    _ = other.ContinueWith(static t => t.GetAwaiter().GetResult().Discard(), TaskContinuationOptions.OnlyOnRanToCompletion);
                }
            }

            return made.IsCompletedSuccessfully ? made.GetAwaiter().GetResult() : null;
        }
    }

    /// <summary>The static world of a map's chunk colliders, as <see cref="MapScene"/> places them.</summary>
    public static StaticWorld Build(BuiltMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var meshes = new List<(System.Numerics.Vector3[], int[])>(map.Chunks.Count * 2);
        foreach (MapChunk c in map.Chunks)
        {
            meshes.Add((c.GroundVertices, c.GroundIndices));
            meshes.Add((c.StreetVertices, c.StreetIndices));
        }

        return StaticWorld.Build(meshes);
    }
}
