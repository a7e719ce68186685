using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Physics;

/// <summary>
/// Lays skid marks from its wheel's ground contact while the tyre slips, into the scene's
/// <see cref="SkidMarks"/> (none in the scene: nothing is laid).
/// </summary>
public sealed class TyreSkidEmitter : Component
{
    // One lookup of the scene's marks per second for all wheels of a runtime, not one per wheel.
    private static readonly ClassWide<MarksLookup> s_lookup = new("TyreSkidEmitter.lookup", static () => new MarksLookup());

    private WheelCollider? _wheel;
    private int _lastIndex = -1;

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

        SkidMarks? marks = Marks();
        _lastIndex = marks is not null ? marks.AddSkidMark(hit.Point, hit.Normal, Math.Clamp(over, 0f, 1f), _lastIndex) : -1;
    }

    private SkidMarks? Marks()
    {
        GameRuntime rt = Runtime;
        MarksLookup lookup = s_lookup.ValueIn(rt);
        double now = rt.Time.FixedTimeAsDouble;
        if ((!lookup.Marks.IsAlive() && now >= lookup.NextLookup) || now < lookup.NextLookup - 1.0)
        {
            lookup.Marks = SkidMarks.Find(rt);
            lookup.NextLookup = now + 1.0;
        }

        return lookup.Marks.IsAlive() ? lookup.Marks : null;
    }

    private sealed class MarksLookup
    {
        public SkidMarks? Marks;
        public double NextLookup;
    }
}
