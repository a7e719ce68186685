using System.Numerics;

namespace Skidline.Game.Vehicle.Damage;

/// <summary>One deformable mesh's undamaged vertex positions.</summary>
public sealed class OriginalMeshVerts
{
    public Vector3[] meshVerts = [];
}
