using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle;

/// <summary>
/// A surface whose look changes across it (ground that runs from grass to earth to rock): on the
/// collider's object, it gives the colour of the dust a wheel raises at a contact point, in place of
/// the single colour of the surface's tag.
/// </summary>
public interface IWheelDustSource
{
    ColorRGBA DustColorAt(Vector3 point, Vector3 normal);
}
