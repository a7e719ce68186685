using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// Fades an object's canvas group to an alpha over a duration of real time (menus fade at the same pace
/// in slow motion). <see cref="Begin"/> adds the group and the fade when missing and restarts a running one.
/// </summary>
public sealed class AlphaFade : Component
{
    private CanvasGroup? _group;
    private float _from;
    private float _elapsed;

    public float To { get; private set; }

    public float Duration { get; private set; }

    public bool Running => Enabled;

    public UiEvent OnFinished { get; } = new();

    /// <summary>Fades <paramref name="target"/> from its current alpha to <paramref name="alpha"/> in <paramref name="duration"/> seconds.</summary>
    public static AlphaFade Begin(SceneObject target, float duration, float alpha)
    {
        ArgumentNullException.ThrowIfNull(target);
        AlphaFade fade = target.GetComponent<AlphaFade>() ?? target.AddComponent<AlphaFade>();
        fade.Restart(duration, alpha);
        return fade;
    }

    private void Restart(float duration, float alpha)
    {
        _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _from = _group.Alpha;
        To = Math.Clamp(alpha, 0f, 1f);
        Duration = MathF.Max(0f, duration);
        _elapsed = 0f;
        if (Duration <= 0f)
        {
            Finish();
            return;
        }

        Enabled = true;
    }

    protected override void Update()
    {
        if (_group is null || !_group.IsAlive())
        {
            Enabled = false;
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= Duration)
        {
            Finish();
            return;
        }

        _group.Alpha = _from + ((To - _from) * (_elapsed / Duration));
    }

    private void Finish()
    {
        if (_group is not null && _group.IsAlive())
        {
            _group.Alpha = To;
        }

        Enabled = false;
        OnFinished.Invoke();
    }
}
