using Skidline.Engine.Animation;
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>Stops a figure's animator a second or two after start, then itself.</summary>
public sealed class DisableAnimator : Component
{
    public FigureAnimator? animator;

    protected override void Start()
    {
        animator = GetComponent<FigureAnimator>();
        Invoke(nameof(DisableNow), Runtime.Random.Range(1.15f, 2.95f));
    }

    public void DisableNow()
    {
        if (animator is not null)
        {
            animator.Enabled = false;
        }

        Enabled = false;
    }
}
