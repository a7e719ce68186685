/*
 * Sets the alpha of a projector's material from the distance of a one-metre ray hit. Start puts an
 * instance made from the projector's material on the projector, FixedUpdate writes the fade into
 * that instance, and OnDestroy destroys it. The ray starts at RaycastOriginOcclusion and follows
 * its forward axis, which this component reads but does not turn.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>Fades a second shadow projector by a short ray (something close below hides it).</summary>
public sealed class OcclusionShadowAlpha : Component
{
    public Transform? RaycastOriginOcclusion;
    public int m_raycastMask = -1;
    public float shadowAlphaMultiplayer = 1.2f;
    public Projector? m_projector;
    public Material? projectorMaterial;
    public Material? instanceMaterial;
    public float hitDistance;
    public float shadowAlpha = 0.6f;

    protected override void Start()
    {
        m_projector ??= GetComponent<Projector>();
        projectorMaterial ??= m_projector?.Material;
        instanceMaterial = ShadowMath.InstanceOf(projectorMaterial);
        if (m_projector is not null && instanceMaterial is not null)
        {
            m_projector.Material = instanceMaterial;
        }
    }

    protected override void FixedUpdate()
    {
        if (!RaycastOriginOcclusion.IsAliveNode())
        {
            return;
        }

        // A miss skips the block, so the alpha and hitDistance of the last hit stay in force until
        // the next one.
        if (ShadowMath.Cast(Runtime, RaycastOriginOcclusion.Position, RaycastOriginOcclusion.Forward, 1f, m_raycastMask, out RaycastHit hit))
        {
            hitDistance = hit.Distance;
            shadowAlpha = ShadowMath.Fade(hitDistance, shadowAlphaMultiplayer);
            instanceMaterial?.SetFloat(ShadowMath.AlphaProperty, shadowAlpha);
        }
    }

    protected override void OnDestroy()
    {
        if (instanceMaterial is not null)
        {
            Runtime.DestroyImmediate(instanceMaterial);
        }
    }
}
