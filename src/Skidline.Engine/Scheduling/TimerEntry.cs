/*
 * Holds one scheduled call for TimerQueue, which skips it once Cancelled is set.
 */
using Skidline.Engine.Core;

namespace Skidline.Engine.Scheduling;

/// <summary>One pending named call of a component.</summary>
internal sealed class TimerEntry(Component owner, string methodName, Action<Component> method, double due, float period)
{
    public Component Owner { get; } = owner;

    public string MethodName { get; } = methodName;

    public Action<Component> Method { get; } = method;

    public double Due { get; set; } = due;

    /// <summary>
    /// Zero or less fires once; otherwise Due advances by this after each call.
    /// </summary>
    public float Period { get; } = period;

    public bool Cancelled { get; set; }

    public long Sequence { get; set; }
}
