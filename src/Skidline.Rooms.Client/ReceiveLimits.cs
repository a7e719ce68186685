using System.Numerics;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>
/// What this client takes from other players however the server judged it: motion inside the map's box at
/// speeds a car can reach, and a bounded number of objects per player.
/// </summary>
public sealed record ReceiveLimits
{
    /// <summary>The lowest corner of the box every remote object must stay in (the game gives its maps' bounds).</summary>
    public Vector3 BoundsMin { get; init; } = new(-20_000f, -5_000f, -20_000f);

    public Vector3 BoundsMax { get; init; } = new(20_000f, 5_000f, 20_000f);

    /// <summary>Metres a second; far above any car of the game, far below what breaks the physics.</summary>
    public float MaxSpeed { get; init; } = 500f;

    /// <summary>Radians a second.</summary>
    public float MaxSpin { get; init; } = 200f;

    /// <summary>Networked objects one remote player may have here; the room's own (parked cars) count apart.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 8;

    /// <summary>Objects of the room itself, made by the master.</summary>
    public int MaxRoomObjects { get; init; } = 64;

    /// <summary>Whether this motion may drive a remote copy.</summary>
    public bool Accepts(in MotionState m)
    {
        if (!float.IsFinite(m.Time) || !Finite(m.Position) || !Finite(m.Velocity) || !Finite(m.AngularVelocity)
            || !float.IsFinite(m.Rotation.X + m.Rotation.Y + m.Rotation.Z + m.Rotation.W))
        {
            return false;
        }

        float turn = m.Rotation.LengthSquared();
        return Vector3.Clamp(m.Position, BoundsMin, BoundsMax) == m.Position
            && m.Velocity.LengthSquared() <= MaxSpeed * MaxSpeed
            && m.AngularVelocity.LengthSquared() <= MaxSpin * MaxSpin
            && turn is > 0.8f and < 1.2f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
