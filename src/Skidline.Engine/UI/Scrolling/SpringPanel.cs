using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// Moves a scroll view's content towards a target position, closing a share of the distance each moment
/// that grows with the strength (1 − e^(−strength·t)): fast at first, settling smoothly.
/// </summary>
public sealed class SpringPanel : Component
{
    public Vector2 Target { get; set; }

    public float Strength { get; set; } = 10f;

    public UiEvent OnFinished { get; } = new();

    /// <summary>Starts (or retargets) the spring on the scroll view's object.</summary>
    public static SpringPanel Begin(SceneObject panel, Vector2 target, float strength)
    {
        ArgumentNullException.ThrowIfNull(panel);
        SpringPanel sp = panel.GetComponent<SpringPanel>() ?? panel.AddComponent<SpringPanel>();
        sp.Target = target;
        sp.Strength = strength;
        sp.Enabled = true;
        return sp;
    }

    protected override void LateUpdate()
    {
        ScrollView? view = GetComponent<ScrollView>();
        if (view is null)
        {
            Enabled = false;
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        Vector2 pos = Vector2.Lerp(view.ContentPosition, Target, 1f - MathF.Exp(-Strength * dt));
        if (Vector2.DistanceSquared(pos, Target) < 0.01f)
        {
            pos = Target;
            Enabled = false;
            view.ContentPosition = pos;
            OnFinished.Invoke();
            return;
        }

        view.ContentPosition = pos;
    }
}
