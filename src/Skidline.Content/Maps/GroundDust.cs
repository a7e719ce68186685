using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle;

namespace Skidline.Content.Maps;

/// <summary>On a map's ground colliders: dust takes the colour of the ground where the wheel is, by height and slope.</summary>
public sealed class GroundDust : Component, IWheelDustSource
{
    public MapDefinition? Map { get; set; }

    public ColorRGBA DustColorAt(Vector3 point, Vector3 normal) =>
        Map is null ? ColorRGBA.White : TerrainPalette.Dust(Map, point, normal);
}
