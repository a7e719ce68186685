using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Game.Vehicle.CarCamera;

/// <summary>
/// Keeps the chase view out of the world. When ground, road, a ramp or a building stands between the car
/// and the place the chase rules give, the camera moves in along the line to the car to just before it,
/// at once, and eases back out when the way is clear. Cars, props and people never push it in.
/// Inside a loop or against a wall the line upwards is cut short next to the car; there the camera may
/// take its height along the car's own up instead, which keeps it in the loop and out of the car.
/// Where the line is too short to leave the car's hull it swings up over the car. The orbits keep
/// clear the same way; every view's place stays the target the camera returns to.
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

    /// <summary>Time constant (s) of the change between world up and the car's up for the height.</summary>
    public float heightTurnTime = 0.25f;

    /// <summary>Room kept between the camera and the car's hull (m): the near plane's corners and a little more.</summary>
    public float hullMargin = 0.3f;

    private Rigidbody? _carBody;

    // The car's hull in its own space, grown by the margin; a car without a box collider gets a usual car's.
    private Vector3 _hullCenter = new(0f, 0.75f, 0f);
    private Vector3 _hullHalf = new(0.8f, 0.45f, 2.1f);

    // The camera was lifted over the car because the line behind it was too short to leave the hull.
    private bool _overCar;

    // How far out along the line the camera may go; infinite when nothing held it in.
    private float _clearDistance = float.PositiveInfinity;

    // 0: the height is along world up (the chase rule); 1: along the car's up.
    private float _carUpBlend;
    private bool _useCarUp;

    /// <summary>
    /// The line starts in the middle of the car's body, not at its origin (which lies on the road under the
    /// wheels); on the line the car keeps its place in the picture.
    /// </summary>
    public Vector3 Pivot(Transform car) => car.TransformPoint(new Vector3(0f, _height * 0.5f, 0f));

    private void ResetClearance()
    {
        _clearDistance = float.PositiveInfinity;
        _carUpBlend = 0f;
        _useCarUp = false;
        _overCar = false;
    }

    private void TakeHull(SceneObject car)
    {
        if (car.GetComponent<BoxCollider>() is { } box)
        {
            _hullCenter = box.Center;
            _hullHalf = Vector3.Abs(box.Size) * 0.5f;
        }
    }

    /// <summary>Whether <paramref name="point"/> lies in the car's hull grown by <see cref="hullMargin"/>.</summary>
    internal bool InsideHull(Transform car, Vector3 point)
    {
        Vector3 local = car.InverseTransformPoint(point) - _hullCenter;
        Vector3 half = _hullHalf + new Vector3(hullMargin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>
    /// Where the camera may stand on its way from <paramref name="pivot"/> to <paramref name="wanted"/>:
    /// pulled in before the world at once and eased back out, over the ground, and out of the car. When
    /// the line is too short to leave the hull (the tail against a wall or a bank), the camera swings up
    /// over the car, to the first line that leaves the hull, and looks down at it.
    /// </summary>
    private Vector3 ClearPlace(PhysicsSystem physics, Transform car, Vector3 pivot, Vector3 wanted, float free, float dt)
    {
        Vector3 line = wanted - pivot;
        float full = line.Length();
        if (!(full > 1e-4f))
        {
            return wanted;
        }

        _clearDistance = free < _clearDistance ? free : Ease(_clearDistance, free, clearReturnTime, dt);
        if (free - _clearDistance < 1e-3f)
        {
            _clearDistance = free;
        }

        Vector3 cam = pivot + (line * (Math.Min(_clearDistance, full) / full));
        _overCar = false;
        if (InsideHull(car, cam))
        {
            // Over the roof first, then towards the sky (a car on its roof or inside a loop): the first
            // line, tipped up in steps, that leaves the hull. None does: the camera stays where it was.
            // Then past the belly or a side: on its roof in a loop the room is on the car's floor side.
            Vector3 dir = line / full;
            if (Lift(physics, car, pivot, dir, car.Up, full, out Vector3 lifted) || Lift(physics, car, pivot, dir, Vector3.UnitY, full, out lifted)
                || Lift(physics, car, pivot, dir, -car.Up, full, out lifted) || Lift(physics, car, pivot, dir, car.Right, full, out lifted)
                || Lift(physics, car, pivot, dir, -car.Right, full, out lifted))
            {
                cam = lifted;
                _overCar = true;
            }
        }

        // The ground right under the camera, looked for from the pivot's height down; raised only where
        // the line to the car stays free (in a loop "under" may be the far side of the track).
        float top = Math.Max(cam.Y, pivot.Y);
        if (physics.Raycast(cam with { Y = top }, -Vector3.UnitY, out RaycastHit ground, top - cam.Y + groundClearance, obstacleLayers, _carBody)
            && ground.Point.Y + groundClearance > cam.Y)
        {
            Vector3 raised = cam with { Y = ground.Point.Y + groundClearance };
            if (LineFree(physics, pivot, raised))
            {
                cam = raised;
            }
        }

        return cam;
    }

    private Vector3 ChasePosition(Transform car, Vector3 back, float dt)
    {
        Vector3 rule = car.Position + new Vector3(0f, _height, 0f) + (back * _distance);
        PhysicsSystem? physics = PhysicsSystem.Of(Runtime);
        if (physics is null)
        {
            return rule;
        }

        Vector3 pivot = Pivot(car);
        Vector3 carUp = car.Position + (car.Up * _height) + (back * _distance);
        float fullRule = Vector3.Distance(rule, pivot);
        float freeRule = FreeDistance(physics, pivot, rule);
        float freeCarUp = FreeDistance(physics, pivot, carUp);

        // The car's up only when the rule's line leaves the camera close to the car and it does clearly
        // better; back to the rule as soon as that line opens up again.
        _useCarUp = _useCarUp
            ? freeRule < 0.6f * fullRule && freeCarUp >= freeRule
            : freeRule < 0.5f * fullRule && freeCarUp > freeRule + 0.5f;
        _carUpBlend = Ease(_carUpBlend, _useCarUp ? 1f : 0f, heightTurnTime, dt);
        if (_carUpBlend < 1e-3f)
        {
            _carUpBlend = 0f;
        }
        else if (_carUpBlend > 1f - 1e-3f)
        {
            _carUpBlend = 1f;
        }

        Vector3 wanted = _carUpBlend switch
        {
            0f => rule,
            1f => carUp,
            _ => car.Position + (Vector3.Lerp(Vector3.UnitY, car.Up, _carUpBlend) * _height) + (back * _distance),
        };
        float free = _carUpBlend switch
        {
            0f => freeRule,
            1f => freeCarUp,
            _ => FreeDistance(physics, pivot, wanted),
        };

        return ClearPlace(physics, car, pivot, wanted, free, dt);
    }

    private bool Lift(PhysicsSystem physics, Transform car, Vector3 pivot, Vector3 dir, Vector3 up, float full, out Vector3 at)
    {
        for (int k = 1; k <= 4; k++)
        {
            Vector3 tilted = Vector3.Lerp(dir, up, k / 4f);
            if (!(tilted.LengthSquared() > 1e-6f))
            {
                continue;
            }

            tilted = Vector3.Normalize(tilted);
            at = pivot + (tilted * FreeDistance(physics, pivot, pivot + (tilted * full)));
            if (!InsideHull(car, at))
            {
                return true;
            }
        }

        at = default;
        return false;
    }

    /// <summary>The customization and free orbits: the orbit's place is the target, kept clear as the chase view is.</summary>
    private Vector3 OrbitPlace(Transform car, Vector3 wanted, float dt)
    {
        PhysicsSystem? physics = PhysicsSystem.Of(Runtime);
        if (physics is null)
        {
            return wanted;
        }

        Vector3 pivot = Pivot(car);
        return ClearPlace(physics, car, pivot, wanted, FreeDistance(physics, pivot, wanted), dt);
    }

    private bool LineFree(PhysicsSystem physics, Vector3 pivot, Vector3 at)
    {
        Vector3 line = at - pivot;
        float length = line.Length();
        return !(length > 1e-4f) || !physics.SphereCast(pivot, 0.05f, line, out _, length + 0.05f, obstacleLayers, _carBody);
    }

    /// <summary>How far from the pivot towards <paramref name="wanted"/> the camera's sphere can go.</summary>
    private float FreeDistance(PhysicsSystem physics, Vector3 pivot, Vector3 wanted)
    {
        Vector3 line = wanted - pivot;
        float full = line.Length();
        if (!(full > 1e-4f))
        {
            return 0f;
        }

        float reach = full + clearMargin;
        if (!physics.SphereCast(pivot, clearRadius, line, out RaycastHit hit, reach, obstacleLayers, _carBody))
        {
            return full;
        }

        // The car sits so close to a surface that the full sphere already touches it: try a thin one.
        if (hit.Distance <= 0f && !physics.SphereCast(pivot, 0.05f, line, out hit, reach, obstacleLayers, _carBody))
        {
            return full;
        }

        return hit.Distance > 0f ? Math.Clamp(hit.Distance - clearMargin, 0f, full) : full;
    }

    private static float Ease(float from, float to, float timeConstant, float dt) =>
        dt > 0f ? from + ((to - from) * (1f - MathF.Exp(-dt / Math.Max(1e-3f, timeConstant)))) : from;
}
