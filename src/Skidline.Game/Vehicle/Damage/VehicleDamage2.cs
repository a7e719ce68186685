/*
 * Turns a collision into a single force between 0 and 1 and applies it to a set of meshes. Start
 * picks the meshes and squares the dent range, so it has to run before a dent can have effect.
 * OnCollisionEnter derives the strength from the first contact alone, plays the sound and calls
 * OnMeshForce, which can also be called directly with a world point and a force. Slerp gives each
 * vertex its push direction.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Damage;

/// <summary>
/// A simpler dent for light props (cones, barriers, signs): vertices near an impact point are pushed
/// away from it by the impact's strength. Only positions and bounds change; normals stay.
/// </summary>
public sealed class VehicleDamage2 : Component
{
    public float maxMoveDelta = 1f;
    public float maxCollisionStrength = 50f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    /// <summary>
    /// Blend from 0, straight away from the impact point, to 1, horizontally towards this object's
    /// position.
    /// </summary>
    public float impactDirManipulator;
    public MeshFilter[] optionalMeshList = [];
    public AudioSource? crashSound;
    public MeshFilter[] meshfilters = [];
    /// <summary>
    /// Computed once in Start, so a later change to demolutionRange has no effect until this is
    /// updated too.
    /// </summary>
    public float sqrDemRange;
    public Vector3 colPointToMe;
    public float colStrength;

    protected override void Start()
    {
        if (optionalMeshList.Length > 0)
        {
            meshfilters = optionalMeshList;
        }
        else
        {
            var found = new List<MeshFilter>();
            SceneObject.GetComponentsInChildren(found);
            meshfilters = found.ToArray();
        }

        sqrDemRange = demolutionRange * demolutionRange;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }

        ContactPoint first = collision.GetContact(0);
        Vector3 v = collision.RelativeVelocity;
        if (!DentMath.IsFinite(first.Point) || !DentMath.IsFinite(v))
        {
            return;
        }

        colPointToMe = Transform.Position - first.Point;
        float len = colPointToMe.Length();
        Vector3 d = len > 1e-6f ? colPointToMe / len : Vector3.Zero;
        // Vertical speed is damped first, then the dot product scales by how squarely the contact
        // normal points at this object's position. A velocity of (30, 20, 0) counts as (30, 2, 0),
        // about 30.1; head-on, that gives a force of 0.6 and a volume of 0.15.
        colStrength = new Vector3(v.X, v.Y * YforceDamp, v.Z).Length() * Vector3.Dot(first.Normal, d);
        // A crash sound still playing blocks the dent as well as a second sound, so one clip's
        // length spaces out the dents.
        if (!float.IsFinite(colStrength) || len <= 1f || (crashSound is not null && crashSound.IsPlaying))
        {
            return;
        }

        if (crashSound is not null)
        {
            crashSound.Volume = Math.Clamp(colStrength / 200f, 0f, 1f);
            crashSound.Play();
        }

        OnMeshForce(first.Point, Math.Clamp(colStrength / maxCollisionStrength, 0f, 1f));
    }

    /// <summary>A dent at <c>xyz</c> with the strength in <c>w</c>.</summary>
    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    /// <summary>Pushes the vertices within the dent range of <paramref name="originPos"/> (world space).</summary>
    public void OnMeshForce(Vector3 originPos, float force)
    {
        if (!DentMath.IsFinite(originPos) || !float.IsFinite(force))
        {
            return;
        }

        force = Math.Clamp(force, 0f, 1f);
        Vector3 own = Transform.Position;
        Vector3 scale = Transform.LocalScale;
        Quaternion toLocal = Quaternion.Inverse(Transform.Rotation);
        for (int h = 0; h < meshfilters.Length; h++)
        {
            MeshFilter f = meshfilters[h];
            Mesh? mesh = DentMath.Writable(f);
            if (mesh is null)
            {
                continue;
            }

            Vector3 holderPos = f.Transform.Position;
            Quaternion holderRot = f.Transform.Rotation;
            Vector3[] verts = mesh.Vertices;
            int lo = int.MaxValue, hi = -1;
            for (int j = 0; j < verts.Length; j++)
            {
                Vector3 world = holderPos + Vector3.Transform(verts[j] * scale, holderRot);
                Vector3 fromOrigin = world - originPos;
                float d2 = fromOrigin.LengthSquared();
                // Written as a negated comparison so that a NaN distance is skipped too.
                if (!(d2 < sqrDemRange))
                {
                    continue;
                }

                Vector3 dir = Slerp(fromOrigin, new Vector3(own.X - world.X, 0f, own.Z - world.Z), impactDirManipulator);
                // Falloff is linear in squared distance: with range 0.5, a vertex 0.25 away keeps
                // 1 - 0.0625 / 0.25 = 0.75 of the push.
                float amount = force * (1f - Math.Clamp(d2 / sqrDemRange, 0f, 1f)) * maxMoveDelta;
                Vector3 next = verts[j] + Vector3.Transform(dir * amount, toLocal);
                if (!DentMath.IsFinite(next))
                {
                    continue;
                }

                verts[j] = next;
                lo = Math.Min(lo, j);
                hi = Math.Max(hi, j);
            }

            // True only if a vertex moved; the span runs from the first to the last one, so moving
            // 4 and 9 marks six from 4.
            if (hi >= lo)
            {
                mesh.MarkModified(lo, hi - lo + 1);
                mesh.RecalculateBounds();
            }
        }
    }

    /// <summary>The spherical blend of two directions by <paramref name="t"/>, normalised; zero for zero input.</summary>
    internal static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length(), lb = to.Length();
        Vector3 a = la > 1e-6f ? from / la : Vector3.Zero;
        if (t <= 0f || lb <= 1e-6f)
        {
            return a;
        }

        Vector3 b = to / lb;
        if (la <= 1e-6f || t >= 1f)
        {
            return b;
        }

        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of b perpendicular to a; scaled to unit length, it spans the rotation plane
        // with a.
        Vector3 rel = b - (a * dot);
        float rl = rel.Length();
        if (rl <= 1e-6f)
        {
            // Parallel or opposite directions leave no plane to rotate in. The tiny upward nudge
            // keeps Normalize from a zero vector when opposites meet at t = 0.5.
            return Vector3.Normalize(Vector3.Lerp(a, b, t) + new Vector3(0, 1e-6f, 0));
        }

        return (a * MathF.Cos(theta)) + (rel / rl * MathF.Sin(theta));
    }
}
