using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Physics;

/// <summary>
/// Lays skid marks from its wheel's ground contact while the tyre slips, into the scene's
/// <see cref="SkidMarks"/> (none in the scene: nothing is laid).
/// </summary>
public sealed class TyreSkidEmitter : Component
{
    private WheelCollider? _wheel;
    private SkidMarks? _marks;
    private int _lastIndex = -1;
    private float _nextLookup;

    /// <summary>Sideways slip (rad) from which marks appear.</summary>
    public float SidewaysThreshold { get; set; } = 0.3f;

    /// <summary>Forward slip (either sign) from which marks appear.</summary>
    public float ForwardThreshold { get; set; } = 1.5f;

    /// <summary>The last mark's index, −1 when no trail is running.</summary>
    public int LastIndex => _lastIndex;

    protected override void FixedUpdate()
    {
        _wheel ??= GetComponent<WheelCollider>();
        if (_wheel is null || !_wheel.GetGroundHit(out WheelHit hit))
        {
            _lastIndex = -1;
            return;
        }

        float over = Math.Max(
            (MathF.Abs(hit.SidewaysSlip) - SidewaysThreshold) / SidewaysThreshold,
            (MathF.Abs(hit.ForwardSlip) - ForwardThreshold) / ForwardThreshold);
        if (over <= 0f)
        {
            _lastIndex = -1;
            return;
        }

        if (!_marks.IsAlive() && Time.FixedTime >= _nextLookup)
        {
            // Looked up now and then, not every step: the marks object comes with the scene.
            _marks = SkidMarks.Find(Runtime);
            _nextLookup = Time.FixedTime + 1f;
        }

        _lastIndex = _marks.IsAlive() ? _marks.AddSkidMark(hit.Point, hit.Normal, Math.Clamp(over, 0f, 1f), _lastIndex) : -1;
    }
}
