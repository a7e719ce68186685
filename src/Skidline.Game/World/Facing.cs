using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>Turning about the vertical axis only, and squared distances, as the world's figures use them.</summary>
public static class Facing
{
    public static float SqrDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    /// <summary>Turns <paramref name="own"/> to look at <paramref name="p"/> in the horizontal plane; no turn on top of it.</summary>
    public static void RotateTowards(Transform own, Vector3 p)
    {
        Vector3 o = own.Position;
        var dir = new Vector3(p.X - o.X, 0f, p.Z - o.Z);
        // Looking along nothing (standing right under the target) gives the unturned rotation.
        own.Rotation = dir.Length() > 1e-5f ? MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Quaternion.Identity;
    }
}
