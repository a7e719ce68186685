using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Game.Stunts;

/// <summary>
/// On the own car: the hardest hit its body took since the detector last asked. Soft things a car bumps
/// rather than crashes into (cones, barriers, loose parts) do not count.
/// </summary>
public sealed class StuntImpactSensor : Component
{
    private float _hardest;

    /// <summary>The hardest closing speed (m/s) since the last call; starts again from zero.</summary>
    public float Take()
    {
        float h = _hardest;
        _hardest = 0f;
        return h;
    }

    protected override void OnCollisionEnter(Collision collision) => Note(collision);

    protected override void OnCollisionStay(Collision collision) => Note(collision);

    private static bool IsSoft(Collision collision) =>
        (collision.Collider is { } c ? c.SceneObject.Layer : collision.Other?.Layer ?? Layers.Default) is Layers.Props or Layers.CarParts or Layers.Details;

    private void Note(Collision collision)
    {
        if (float.IsFinite(collision.ImpactSpeed) && collision.ImpactSpeed > _hardest && !IsSoft(collision))
        {
            _hardest = collision.ImpactSpeed;
        }
    }
}
