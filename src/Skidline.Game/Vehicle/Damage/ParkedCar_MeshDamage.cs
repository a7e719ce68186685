/*
 * Turns collisions of a parked car into lasting dents and, when the other object is the player,
 * into frequent updates of its ground shadow. OnCollisionEnter starts the shadow updates and
 * passes the contacts to Impact, which filters out weak hits and lets DentMath change each mesh.
 * The undamaged vertices are captured at the first hit that passes and limit all later dents.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Game.Vehicle.Damage;

/// <summary>
/// A parked car's dents: the car damage algorithm with a low threshold, no sound and no repair; its
/// ground shadow follows it quickly while the player's car pushes it.
/// </summary>
public sealed class ParkedCar_MeshDamage : Component
{
    public OriginalMeshVerts[]? originalMeshData;
    public MeshFilter?[] deformableMeshFilters = [];
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float maximumDamage = 0.5f;
    public float minimumCollisionForce = 5f;
    public float damageMultiplier = 1f;
    public Vector3 localVector;
    public Quaternion rot = Quaternion.Identity;
    public RaycastMeshShadow? meshShadow;

    protected override void OnEnable() => meshShadow ??= GetComponentInChildren<RaycastMeshShadow>(includeInactive: true);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other is { } other && other.CompareTag(Tags.Player) && meshShadow is not null && !meshShadow.IsDestroyed)
        {
            // Drops a stop still pending from an earlier contact, which would otherwise fire
            // during this one, and the old repeat, so that repeats do not pile up.
            meshShadow.CancelInvoke(nameof(RaycastMeshShadow.Cancel_UpdateRaycastHit));
            meshShadow.CancelInvoke(nameof(RaycastMeshShadow.UpdateRaycastHit));
            meshShadow.UpdateRaycastHit();
            meshShadow.InvokeRepeating(nameof(RaycastMeshShadow.UpdateRaycastHit), 0.02f, 0.02f);
        }

        Impact(collision.RelativeVelocity, collision.Contacts);
    }

    /// <summary>Dents every deformable mesh when the weighted impact reaches the threshold.</summary>
    internal void Impact(Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        // A velocity that is not finite counts as 0 and so fails any positive threshold.
        float m = DentMath.IsFinite(relativeVelocity) ? relativeVelocity.Length() : 0f;
        if (contacts.Count == 0 || m < minimumCollisionForce)
        {
            return;
        }

        DentMath.Weigh(relativeVelocity, Transform.Up, contacts[0].Normal, out Vector3 w, out float s, out float c);
        // Only the first contact's normal is weighed. For a level hit at speed 10 on an upright
        // side, 45 degrees off the normal gives about 7.1 and dents, while 70 degrees gives 3.4
        // and does not.
        if (s * c < minimumCollisionForce)
        {
            return;
        }

        localVector = Transform.InverseTransformDirection(w) * damageMultiplier / 50f;
        // Must come before the first Deform, or dented positions would be taken as undamaged.
        originalMeshData ??= DentMath.Load(deformableMeshFilters);
        for (int i = 0; i < deformableMeshFilters.Length && i < originalMeshData.Length; i++)
        {
            MeshFilter? f = deformableMeshFilters[i];
            // A missing or destroyed filter yields null and is skipped, so f is not null inside.
            if (DentMath.Writable(f) is { } mesh)
            {
                DentMath.Deform(mesh, originalMeshData[i].meshVerts, contacts, c, f!.Transform, rot, localVector, damageRadius, randomizeVertices, maximumDamage);
            }
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Other is { } other && other.CompareTag(Tags.Player) && meshShadow is not null && !meshShadow.IsDestroyed)
        {
            // The delay keeps the shadow up to date while the pushed car may still be moving.
            meshShadow.Invoke(nameof(RaycastMeshShadow.Cancel_UpdateRaycastHit), 5f);
        }
    }
}
