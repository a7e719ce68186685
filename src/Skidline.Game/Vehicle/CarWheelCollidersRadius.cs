using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle;

/// <summary>A template aid: measures a wheel model to suggest its wheel-collider radius.</summary>
public sealed class CarWheelCollidersRadius : Component
{
    public Transform? WheelTransform;
    public float wheelColliderRadius;

    /// <summary>Half the height of the deepest renderer of the wheel model, over this object's y scale.</summary>
    public void FindCarWheelCollidersRadius()
    {
        if (WheelTransform is null)
        {
            return;
        }

        Renderer? best = null;
        float depth = float.NegativeInfinity;
        foreach (Renderer r in WheelTransform.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r.SceneObject == SceneObject)
            {
                continue;
            }

            float z = r.Bounds.Extents.Z;
            if (z > depth)
            {
                depth = z;
                best = r;
            }
        }

        float scaleY = Transform.LocalScale.Y;
        if (best is not null && scaleY != 0f)
        {
            wheelColliderRadius = best.Bounds.Extents.Y / scaleY;
        }
    }
}
