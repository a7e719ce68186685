/*
 * Lays a quad on the ground below a car by casting a ray straight down, then sets the quad's
 * position, heading and alpha from the hit. OnEnable finds the helper transforms and starts a slow
 * repeating refresh through Call_UpdateRaycastHit, which forwards to UpdateRaycastHit. OnDisable
 * cancels every repeat on this component, so enabling it again starts a new one with new random
 * times.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>
/// A dark quad under a parked car, refreshed every 1.4–2.8 s (the first time within a quarter second,
/// spread at random over the parked cars), and every 0.02 s while the player's car touches it.
/// </summary>
public sealed class RaycastMeshShadow : Component
{
    public Transform? frontCarTransform;
    public Transform? raycastOrigin;
    public Renderer? m_renderer;
    public Material? rendererMaterial;
    public ColorRGBA shadowColor = new(0, 0, 0, 1);
    public float shadowAlpha = 1f;
    public Vector3 offset;
    public bool raycastHit = true;

    protected override void OnEnable()
    {
        m_renderer ??= GetComponent<Renderer>();
        rendererMaterial = m_renderer?.Material;
        Transform? parent = Transform.Parent;
        // One missing helper is enough to look up both by name under the parent; a name that isn't
        // found leaves the earlier reference in place.
        if (parent is not null && (!raycastOrigin.IsAliveNode() || !frontCarTransform.IsAliveNode()))
        {
            frontCarTransform = parent.Find("FrontCarTransform") ?? frontCarTransform;
            raycastOrigin = parent.Find("RaycastOrigin") ?? raycastOrigin;
        }

        offset = new Vector3(0, 0.06f, 0);
        InvokeRepeating(nameof(Call_UpdateRaycastHit), Runtime.Random.Range(0.025f, 0.245f), Runtime.Random.Range(1.425f, 2.815f));
    }

    protected override void OnDisable() => CancelInvoke();

    /// <summary>
    /// The slow repeat needs a method name of its own, because repeats are cancelled by name:
    /// cancelling UpdateRaycastHit then leaves this one running.
    /// </summary>
    public void Call_UpdateRaycastHit() => UpdateRaycastHit();

    /// <summary>Stops the fast refresh a collision started; the slow one goes on.</summary>
    public void Cancel_UpdateRaycastHit() => CancelInvoke(nameof(UpdateRaycastHit));

    public void UpdateRaycastHit()
    {
        if (!raycastOrigin.IsAliveNode())
        {
            return;
        }

        raycastOrigin.Rotation = ShadowMath.LookDown(Vector3.UnitZ);
        raycastHit = ShadowMath.Cast(Runtime, raycastOrigin.Position, -Vector3.UnitY, 12f, PhysicsSystem.DefaultRaycastLayers, out RaycastHit hit);
        // Stays 0 on a miss, which makes the colour fully transparent while the quad keeps its
        // last place.
        float b = 0f;
        if (raycastHit)
        {
            Transform.Position = hit.Point + offset;
            if (frontCarTransform.IsAliveNode())
            {
                Vector3 f = frontCarTransform.Position;
                // Levels the front marker with the ray origin, so the look vector is horizontal
                // and gives the quad a heading without pitch. This moves the marker itself.
                frontCarTransform.Position = f with { Y = raycastOrigin.Position.Y };
                Vector3 look = frontCarTransform.Position - raycastOrigin.Position;
                // With the marker less than 0.0001 from the origin there is no usable direction,
                // so the old rotation stays.
                if (look.LengthSquared() > 1e-8f)
                {
                    Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
                }
            }

            b = ShadowMath.Fade(hit.Distance, 0.25f);
        }

        shadowColor = new ColorRGBA(0, 0, 0, b);
        shadowAlpha = b;
        if (rendererMaterial is not null)
        {
            rendererMaterial.Color = shadowColor;
        }
    }
}
