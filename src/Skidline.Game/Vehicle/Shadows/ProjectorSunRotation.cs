/*
 * Keeps a shadow projector above a target and fades it by the length of a ray to the ground. Start
 * puts an instance of the material on the projector; each physics step then turns the ray origin,
 * places the projector and casts, in that order, and writes the fade to the instance. Both
 * transforms must be alive or the whole step is skipped. OnDestroy destroys the instance.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>
/// A downward shadow projector that follows the car and turns with it, faded by the car's height
/// above the ground along a 10 m ray.
/// </summary>
public sealed class ProjectorSunRotation : Component
{
    public Transform? ProjectorTarget;
    public Transform? RaycastOriginMain;
    public int m_raycastMask = -1;
    public float shadowAlphaMultiplayer = 0.1f;
    public Vector3 projectorHeight;
    public Vector3 projectorPosition;
    public Quaternion projectorRotation = Quaternion.Identity;
    public Projector? m_projector;
    public Material? projectorMaterial;
    public Material? instanceMaterial;
    public float hitDistance;
    public float shadowAlpha = 0.6f;

    protected override void Start()
    {
        // Replaces whatever height was set beforehand: a target at Y 1 puts the projector at Y 4.
        projectorHeight = new Vector3(0, 3, 0);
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
        if (!ProjectorTarget.IsAliveNode() || !RaycastOriginMain.IsAliveNode())
        {
            return;
        }

        // Must come before the cast, which takes its direction from this transform's Forward; the
        // fixed heading keeps the car's own tilt out of the ray.
        RaycastOriginMain.Rotation = ShadowMath.LookDown(Vector3.UnitZ);
        projectorPosition = ProjectorTarget.Position + projectorHeight;
        projectorRotation = ShadowMath.LookDown(ProjectorTarget.Forward);
        Transform placed = m_projector is not null ? m_projector.Transform : Transform;
        placed.SetPositionAndRotation(projectorPosition, projectorRotation);

        // Without a hit within 10 m the projector still follows the target, but its alpha stays at
        // the last value.
        if (ShadowMath.Cast(Runtime, RaycastOriginMain.Position, RaycastOriginMain.Forward, 10f, m_raycastMask, out RaycastHit hit))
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
