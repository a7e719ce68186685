/*
 * Measures the squared distance to the car on a random timer, while UpdateMethod turns that value
 * into switching the look-at component.
 */
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>A 3D spectator's distance to the car; its switch of the look-at runs only where a scene calls it.</summary>
public sealed class DistanceToPlayerCar : Component
{
    /// <summary>
    /// Starts above the 40000 limit, so the car counts as far until first measured.
    /// </summary>
    public float carDistance = 50000f;
    public AudienceLookAtCar? lookAtCarScript;
    public bool areEnabled;

    protected override void Start() =>
        InvokeRepeating(nameof(UpdateDistance), Runtime.Random.Range(0.15f, 0.35f), Runtime.Random.Range(0.08f, 0.25f));

    public void UpdateDistance()
    {
        if (PlayerCarTransform.Car is { } car)
        {
            carDistance = Facing.SqrDistance(car.Position, Transform.Position);
        }
    }

    public void UpdateMethod()
    {
        if (lookAtCarScript is null)
        {
            return;
        }

        // The limit is 200 units squared. At exactly 40000 neither branch runs, and the Enabled
        // checks make each switch happen once per crossing.
        if (carDistance < 40000f && !lookAtCarScript.Enabled)
        {
            lookAtCarScript.Enabled = true;
            areEnabled = true;
        }
        else if (carDistance > 40000f && lookAtCarScript.Enabled)
        {
            lookAtCarScript.Enabled = false;
            areEnabled = false;
        }
    }
}
