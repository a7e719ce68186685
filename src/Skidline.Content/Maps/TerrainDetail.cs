using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>
/// Keeps the ground's close-up detail to the high graphics level: at the low level, where textures are
/// coarser, the terrain shader skips its finer pattern altogether.
/// </summary>
public sealed class TerrainDetail : Component
{
    /// <summary>How far the finer pattern reaches at the high level, in metres.</summary>
    public const float HighDistance = 60f;

    private int _shownFor = -1;

    /// <summary>The map's terrain material.</summary>
    public Material? Ground { get; set; }

    protected override void Update()
    {
        int limit = RenderWorld.Of(Runtime).Quality.GlobalTextureMipmapLimit;
        if (limit == _shownFor || Ground is null)
        {
            return;
        }

        _shownFor = limit;
        Ground.SetFloat("_DetailDistance", limit > 0 ? 0f : HighDistance);
    }
}
