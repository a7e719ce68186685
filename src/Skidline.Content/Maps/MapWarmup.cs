using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>A map's chunk meshes and surface textures handed to the renderer before the map opens, so its first frame uploads none of them.</summary>
public static class MapWarmup
{
    /// <summary>
    /// <paramref name="made"/> followed by queueing what the map's chunks draw with (off the main thread), so a
    /// load that waits for the returned task finds them queued. Headless, nothing is queued.
    /// </summary>
    public static Task After(Task made, RenderWorld view, int mapIndex)
    {
        ArgumentNullException.ThrowIfNull(made);
        ArgumentNullException.ThrowIfNull(view);
        if (!view.TakesWarmups)
        {
            return made;
        }

        return made.ContinueWith(
            t =>
            {
                t.GetAwaiter().GetResult();
                Queue(view, MapCatalog.Get(mapIndex));
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private static void Queue(RenderWorld view, BuiltMap map)
    {
        foreach (Material m in MapSurfaces.For(map.Definition.Ground))
        {
            if (m.MainTexture is Texture2D t)
            {
                view.Warm(t);
            }
        }

        foreach (MapChunk c in map.Chunks)
        {
            view.Warm(c.Mesh);
            if (c.Plants is not null)
            {
                view.Warm(c.Plants);
            }
        }
    }
}
