/*
 * Places and darkens a quad below the car each physics step, in one of three ways chosen by a ray
 * along the origin's Forward. A near hit ties the quad to the car, a farther one lays it along the
 * ground and fades it, and a miss only sets the alpha to 0, leaving the quad where it was. All
 * three ways end in the same colour write.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>A dark quad under the player's car, placed and faded by a one-metre ray; it vanishes in the air.</summary>
public sealed class RaycastShadowPlayer : Component
{
    public Transform? carTransform;
    public Transform? RaycastOriginMain;
    public Renderer? m_renderer;
    public Material? rendererMaterial;
    public ColorRGBA shadowColor = new(0, 0, 0, 0.6f);
    public float shadowAlpha = 0.6f;
    public bool raycastHit = true;
    public Vector3 offset = new(0, 0.2f, 0);
    public float hitDistance;
    public Quaternion shadowRotation = Quaternion.Identity;
    public Vector3 shadowOffset = new(0, -0.02f, 0);

    protected override void OnEnable()
    {
        m_renderer ??= GetComponent<Renderer>();
        rendererMaterial = m_renderer?.Material;
        shadowOffset = new Vector3(0, -0.02f, 0);
        shadowColor = new ColorRGBA(0, 0, 0, shadowAlpha);
        if (rendererMaterial is not null)
        {
            rendererMaterial.Color = shadowColor;
        }
    }

    protected override void FixedUpdate()
    {
        if (!RaycastOriginMain.IsAliveNode() || !carTransform.IsAliveNode())
        {
            return;
        }

        raycastHit = ShadowMath.Cast(Runtime, RaycastOriginMain.Position, RaycastOriginMain.Forward, 1f, PhysicsSystem.DefaultRaycastLayers, out RaycastHit hit);
        float a;
        if (!raycastHit)
        {
            a = 0f;
        }
        else
        {
            hitDistance = hit.Distance;
            if (hitDistance < 0.4f)
            {
                // The ray uses the origin's Forward, so its Up, at right angles to the ray, serves
                // as the quad's heading.
                shadowRotation = MathUtil.LookRotation(RaycastOriginMain.Up, carTransform.Up);
                Transform.SetPositionAndRotation(RaycastOriginMain.Position + shadowOffset, shadowRotation);
                a = 0.6f;
            }
            else
            {
                // Lifts the quad by half the distance: a hit at 0.5 m puts it 0.25 m above the hit
                // point.
                offset = new Vector3(0, hitDistance * 0.5f, 0);
                shadowRotation = MathUtil.LookRotation(carTransform.Forward, hit.Normal);
                Transform.SetPositionAndRotation(hit.Point + offset, shadowRotation);
                // At 0.5 m this gives 0.6 * (1 - 0.65) = 0.21; from about 0.77 m the clamp reaches
                // 1 and the alpha is 0, although the ray still hits.
                a = 0.6f * (1f - Math.Clamp(1.3f * hitDistance, 0f, 1f));
            }
        }

        shadowColor = new ColorRGBA(0, 0, 0, a);
        shadowAlpha = a;
        if (rendererMaterial is not null)
        {
            rendererMaterial.Color = shadowColor;
        }
    }
}
