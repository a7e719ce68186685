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

    private Rigidbody? _carBody;

    // How far out along the line the camera may go; infinite when nothing held it in.
    private float _clearDistance = float.PositiveInfinity;

    // 0: the height is along world up (the chase rule); 1: along the car's up.
    private float _carUpBlend;
    private bool _useCarUp;

    /// <summary>
    /// The line starts in the middle of the car's body, not at its origin (which lies on the road under the
    /// wheels); on the line the car keeps its place in the picture.
    /// </summary>
    internal Vector3 Pivot(Transform car) => car.TransformPoint(new Vector3(0f, _height * 0.5f, 0f));

    private void ResetClearance()
    {
        _clearDistance = float.PositiveInfinity;
        _carUpBlend = 0f;
        _useCarUp = false;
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

        // The ground right under the camera, looked for from the pivot's height down.
        float top = Math.Max(cam.Y, pivot.Y);
        if (physics.Raycast(cam with { Y = top }, -Vector3.UnitY, out RaycastHit ground, top - cam.Y + groundClearance, obstacleLayers, _carBody)
            && ground.Point.Y + groundClearance > cam.Y)
        {
            cam.Y = ground.Point.Y + groundClearance;
        }

        return cam;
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
