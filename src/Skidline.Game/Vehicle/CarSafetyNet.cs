using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Random;

namespace Skidline.Game.Vehicle;

/// <summary>Where cars start on a map: x and z ranges at a height, facing a heading in degrees.</summary>
public readonly record struct StartArea(float MinX, float MaxX, float MinZ, float MaxZ, float Height, float HeadingDegrees)
{
    /// <summary>A start point drawn from the random source, x first, then z; upright, facing the heading.</summary>
    public (Vector3 Position, Quaternion Rotation) Draw(GameRandom random)
    {
        var position = new Vector3(random.Range(MinX, MaxX), Height, random.Range(MinZ, MaxZ));
        return (position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, HeadingDegrees * MathF.PI / 180f));
    }
}

/// <summary>
/// Puts a car that has left the map, below its lowest ground or past its boundary, back at a start point
/// as a reset would: a new start point, upright, at rest.
/// </summary>
public sealed class CarSafetyNet : Component
{
    /// <summary>The car watched; none means the object this is on.</summary>
    public SceneObject? Car { get; set; }

    /// <summary>Below this height the car has fallen out of the map.</summary>
    public float Floor { get; set; } = float.NegativeInfinity;

    /// <summary>Half the map's width: past this on x or z the car is outside it.</summary>
    public float Extent { get; set; } = float.PositiveInfinity;

    public StartArea Area { get; set; }

    /// <summary>How many times the car was put back.</summary>
    public int Catches { get; private set; }

    private SceneObject? Watched => Car.IsAlive() ? Car : Car is null ? SceneObject : null;

    protected override void FixedUpdate()
    {
        if (Watched is not SceneObject car)
        {
            return;
        }

        Vector3 p = car.Transform.Position;
        if (p.Y < Floor || MathF.Abs(p.X) > Extent || MathF.Abs(p.Z) > Extent || float.IsNaN(p.X + p.Y + p.Z))
        {
            PutBack();
        }
    }

    public void PutBack()
    {
        if (Watched is not SceneObject car)
        {
            return;
        }

        (Vector3 position, Quaternion rotation) = Area.Draw(Runtime.Random);
        car.Transform.SetPositionAndRotation(position, rotation);
        if (car.GetComponent<Rigidbody>() is Rigidbody body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        Catches++;
        Log.Info($"{car.Name} left the map and was put back at {position}.");
    }
}
