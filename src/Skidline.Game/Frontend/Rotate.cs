using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Game.Frontend;

/// <summary>Spins its object about its own forward axis (a turntable, a fan, a sign).</summary>
public sealed class Rotate : Component
{
    public float rotateZSpeed = 100f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotateZSpeed * Time.DeltaTime * MathUtil.Deg2Rad);
}
