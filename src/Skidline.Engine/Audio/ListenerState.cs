using System.Numerics;

namespace Skidline.Engine.Audio;

/// <summary>Where the ears are this frame: position, right-hand direction and velocity.</summary>
internal readonly record struct ListenerState(Vector3 Position, Vector3 Right, Vector3 Velocity)
{
    public static ListenerState Origin => new(Vector3.Zero, Vector3.UnitX, Vector3.Zero);
}
