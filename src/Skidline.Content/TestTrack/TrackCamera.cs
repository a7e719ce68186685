/*
 * Eases the camera in LateUpdate towards a point behind and above Target, using only the car's
 * level heading so that its pitch never swings the view.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle;

namespace Skidline.Content.TestTrack;

/// <summary>A plain follow camera for the test track: behind and above the car, eased.</summary>
public sealed class TrackCamera : Component
{
    public VehicleControl? Target { get; set; }

    public float Distance { get; set; } = 7f;

    public float Height { get; set; } = 2.4f;

    protected override void LateUpdate()
    {
        if (!Target.IsAlive())
        {
            return;
        }

        Transform car = Target.Transform;
        Vector3 flatForward = car.Forward with { Y = 0f };
        // A nose pointing straight up or down leaves no heading to normalise, so +Z stands in.
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        Vector3 wanted = car.Position - (flatForward * Distance) + (Vector3.UnitY * Height);
        // At 60 frames a second k is 0.1; the clamp stops long frames overshooting.
        float k = Math.Clamp(Time.DeltaTime * 6f, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(car.Position + (Vector3.UnitY * 0.8f));
    }
}
