using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Game.Vehicle.CarCamera;

/// <summary>
/// Keeps the chase view out of the world: when ground, road, a ramp or a building stands between the car
/// and where the chase rules put the camera, the camera moves in along that line to just before it, at
/// once, and eases back out when the way is clear. Cars, props and people never push it in.
/// </summary>
public sealed partial class VehicleCamera
{
    /// <summary>The static layers the camera keeps clear of.</summary>
    public int obstacleLayers = (1 << Layers.Default) | (1 << Layers.Terrain) | (1 << Layers.Road) | (1 << Layers.Buildings) | (1 << Layers.Ramps);

    /// <summary>Radius of the swept sphere: wider than the near plane's corners, so no surface is cut open.</summary>
    public float clearRadius = 0.35f;

    /// <summary>Extra room left before a hit (m).</summary>
    public float clearMargin = 0.1f;

    /// <summary>Least height over the ground right under the camera (m).</summary>
    public float groundClearance = 0.3f;

    /// <summary>Time constant (s) of the way back out once nothing is in between.</summary>
    public float clearReturnTime = 0.35f;

    private Rigidbody? _carBody;

    // How far out along the line the camera may go; infinite when nothing held it in.
    private float _clearDistance = float.PositiveInfinity;

    /// <summary>
    /// The line runs from the middle of the car's body, not its origin (which lies on the road under the
    /// wheels), to the wanted place; the camera stays on it, so the car keeps its place in the picture.
    /// </summary>
    internal Vector3 Pivot(Transform car) => car.TransformPoint(new Vector3(0f, _height * 0.5f, 0f));

    private Vector3 KeepClear(Transform car, Vector3 wanted, float dt)
    {
        PhysicsSystem? physics = PhysicsSystem.Of(Runtime);
        if (physics is null)
        {
            return wanted;
        }

        Vector3 pivot = Pivot(car);
        Vector3 line = wanted - pivot;
        float full = line.Length();
        if (!(full > 1e-4f))
        {
            return wanted;
        }

        Vector3 dir = line / full;
        float free = FreeDistance(physics, pivot, dir, full);
        if (free < _clearDistance)
        {
            _clearDistance = free;
        }
        else if (dt > 0f)
        {
            _clearDistance += (free - _clearDistance) * (1f - MathF.Exp(-dt / Math.Max(1e-3f, clearReturnTime)));
            if (free - _clearDistance < 1e-3f)
            {
                _clearDistance = free;
            }
        }

        Vector3 cam = pivot + (dir * Math.Min(_clearDistance, full));

        // The ground right under the camera, looked for from the pivot's height down.
        float top = Math.Max(cam.Y, pivot.Y);
        if (physics.Raycast(cam with { Y = top }, -Vector3.UnitY, out RaycastHit ground, top - cam.Y + groundClearance, obstacleLayers, _carBody)
            && ground.Point.Y + groundClearance > cam.Y)
        {
            cam.Y = ground.Point.Y + groundClearance;
        }

        return cam;
    }

    private float FreeDistance(PhysicsSystem physics, Vector3 pivot, Vector3 dir, float full)
    {
        float reach = full + clearMargin;
        if (!physics.SphereCast(pivot, clearRadius, dir, out RaycastHit hit, reach, obstacleLayers, _carBody))
        {
            return full;
        }

        // The car sits so close to a surface that the full sphere already touches it: try a thin one.
        if (hit.Distance <= 0f && !physics.SphereCast(pivot, 0.05f, dir, out hit, reach, obstacleLayers, _carBody))
        {
            return full;
        }

        return hit.Distance > 0f ? Math.Clamp(hit.Distance - clearMargin, 0f, full) : full;
    }
}
