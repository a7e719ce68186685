/*
 * Splits the work over two callbacks of a frame: Update casts the ray and stores the result in hit
 * and raycastHit, and LateUpdate reads them to place, turn and fade the quad. Start must have put
 * the material instance on the renderer for the fade to show, and OnDestroy destroys that
 * instance.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>A dark quad under another player's car, placed and faded by a 12 m ray; without a hit it stays put.</summary>
public sealed class RemoteCarShadow : Component
{
    public Transform? carTransform;
    public Transform? RaycastOriginMain;
    public int m_raycastMask = -1;
    public Renderer? m_renderer;
    public Material? rendererMaterial;
    public Material? instanceMaterial;
    public float shadowAlpha = 0.6f;
    public bool raycastHit = true;
    public float hitDistance;
    public Quaternion shadowRotation = Quaternion.Identity;
    public Vector3 shadowOffset;
    public float shadowAlphaMultiplayer = 0.25f;
    public RaycastHit hit;

    protected override void Start()
    {
        shadowOffset = new Vector3(0, 0.1f, 0);
        m_renderer ??= GetComponent<Renderer>();
        // Read before the renderer's material is replaced below, so this field keeps the source; a
        // material assigned beforehand wins over the renderer's.
        rendererMaterial ??= m_renderer?.SharedMaterial;
        instanceMaterial = ShadowMath.InstanceOf(rendererMaterial);
        if (m_renderer is not null && instanceMaterial is not null)
        {
            m_renderer.SharedMaterial = instanceMaterial;
        }
    }

    protected override void Update()
    {
        if (!RaycastOriginMain.IsAliveNode())
        {
            // Clears the flag so that LateUpdate doesn't place the quad from an old hit.
            raycastHit = false;
            return;
        }

        raycastHit = ShadowMath.Cast(Runtime, RaycastOriginMain.Position, RaycastOriginMain.Forward, 12f, m_raycastMask, out hit);
    }

    protected override void LateUpdate()
    {
        // The origin is checked again because it may be destroyed between Update and LateUpdate,
        // and its Up is needed below.
        if (!raycastHit || !RaycastOriginMain.IsAliveNode())
        {
            return;
        }

        hitDistance = hit.Distance;
        shadowRotation = MathUtil.LookRotation(RaycastOriginMain.Up, hit.Normal);
        Transform.SetPositionAndRotation(hit.Point + shadowOffset, shadowRotation);
        shadowAlpha = ShadowMath.Fade(hitDistance, shadowAlphaMultiplayer);
        instanceMaterial?.SetFloat(ShadowMath.AlphaProperty, shadowAlpha);
    }

    protected override void OnDestroy()
    {
        if (instanceMaterial is not null)
        {
            Runtime.DestroyImmediate(instanceMaterial);
        }
    }
}
