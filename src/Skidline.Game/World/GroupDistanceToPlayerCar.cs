/*
 * Measures the squared distance on one timer and derives CarIsClose on another, so spectators such
 * as AudienceLookAtCar can share one result instead of each measuring.
 */
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>On a spectator group's centre: whether the player's car is within 300 units, checked on two slow timers.</summary>
public sealed class GroupDistanceToPlayerCar : Component
{
    /// <summary>
    /// Squared, as 300 * 300; a new radius must be squared as well.
    /// </summary>
    public float closeToCarValue = 90000f;
    public float carDistance = 500000f;
    public bool CarIsClose;
    public Transform? thisGroupCenterTsf;

    protected override void Start()
    {
        thisGroupCenterTsf ??= Transform;
        InvokeRepeating(nameof(UpdateDistance), Runtime.Random.Range(0.15f, 0.35f), Runtime.Random.Range(0.452f, 0.861f));
        // The timers are independent, so the flag can trail the car's real position by up to about
        // 1.5 s.
        InvokeRepeating(nameof(UpdateIsClose), Runtime.Random.Range(0.25f, 0.45f), Runtime.Random.Range(0.35f, 0.65f));
    }

    public void UpdateDistance()
    {
        if (PlayerCarTransform.Car is { } car && thisGroupCenterTsf is not null)
        {
            carDistance = Facing.SqrDistance(thisGroupCenterTsf.Position, car.Position);
        }
    }

    public void UpdateIsClose()
    {
        // Without a car the flag keeps its last value.
        if (PlayerCarTransform.Car is not null)
        {
            CarIsClose = carDistance <= closeToCarValue;
        }
    }
}
