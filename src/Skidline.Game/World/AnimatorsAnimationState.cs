/*
 * Plays a spectator's idle for a moment and then freezes it through three random one-shot timers
 * set in OnEnable. UpdateMethod later decides whether cheering starts, and ExecuteAnimation keeps
 * it going by scheduling itself again. Both share areAnimationsStarted, which blocks a second
 * chain, and closeToPlayerCar, which lets the chain continue.
 */
using Skidline.Engine.Animation;
using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>
/// A 3D spectator's animation: a short idle on activation and then frozen; cheering only where a scene
/// calls <see cref="UpdateMethod"/>.
/// </summary>
public sealed class AnimatorsAnimationState : Component
{
    public FigureAnimator? animator;
    public List<string> animationsList = new();
    public string currentAnimaton = "";
    public Transform? thisTransform;
    /// <summary>
    /// Squared distance, so the 2000 it is compared with means about 44.7 units; OnEnable measures
    /// it once per activation.
    /// </summary>
    public float carDistance = 90000f;
    public bool closeToPlayerCar = true;
    public bool areAnimationsStarted;

    protected override void OnEnable()
    {
        thisTransform = Transform;
        animator ??= GetComponent<FigureAnimator>();
        if (PlayerCarTransform.Car is { } car)
        {
            carDistance = Facing.SqrDistance(car.Position, thisTransform.Position);
        }

        closeToPlayerCar = carDistance < 2000f;
        closeToPlayerCar = true;
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.CullingMode = FigureCulling.AlwaysAnimate;
            animator.Play("Base Layer.Idle", 0, 0f);
            animator.StartPlayback();
        }

        // The ranges don't overlap between the first two timers: playback stops by 0.46 s, before
        // the animator is disabled at 0.56 s or later.
        Invoke(nameof(StopPlayback), Runtime.Random.Range(0.32f, 0.46f));
        Invoke(nameof(DisableTheAnimator), Runtime.Random.Range(0.56f, 0.67f));
        Invoke(nameof(CullCompletely), Runtime.Random.Range(0.58f, 0.82f));
    }

    protected override void OnDisable()
    {
        // Drops the pending freeze timers and any cheering chain; clearing the flag lets
        // UpdateMethod start a new chain after reactivation.
        CancelInvoke();
        areAnimationsStarted = false;
        animator?.StopPlayback();
    }

    protected override void Start()
    {
        animationsList.Clear();
        animationsList.AddRange(["Applause", "Applause2", "Celebration", "Celebration2", "Celebration3"]);
    }

    public void StopPlayback() => animator?.StopPlayback();

    public void DisableTheAnimator()
    {
        if (animator is not null)
        {
            animator.Enabled = false;
        }
    }

    public void CullCompletely()
    {
        if (animator is not null)
        {
            animator.CullingMode = FigureCulling.CullCompletely;
        }
    }

    public void UpdateMethod()
    {
        closeToPlayerCar = carDistance < 2000f;
        if (closeToPlayerCar && areAnimationsStarted)
        {
            return;
        }

        // A close, active figure draws at random whether to cheer. A losing draw falls through to
        // the stop code below, so the next call draws again.
        if (closeToPlayerCar && SceneObject.ActiveInHierarchy)
        {
            if (Runtime.Random.Range(0, 2) == 1)
            {
                if (animator is not null)
                {
                    animator.Enabled = true;
                    animator.StartPlayback();
                }

                Invoke(nameof(ExecuteAnimation), Runtime.Random.Range(0.02f, 2.45f));
                areAnimationsStarted = true;
                return;
            }
        }
        else if (closeToPlayerCar)
        {
            // Close but inactive in the hierarchy: the state is left as it is.
            return;
        }

        // Reached when the car is far or the draw was lost; the pending call must go, or it would
        // schedule further ones.
        CancelInvoke(nameof(ExecuteAnimation));
        animator?.StopPlayback();
        areAnimationsStarted = false;
        if (animator is not null)
        {
            animator.Enabled = false;
        }
    }

    public void ExecuteAnimation()
    {
        // The list is filled in Start, so a call before that changes no clip but can still
        // reschedule.
        if (animationsList.Count >= 5)
        {
            ChangeAnimation(animationsList[Runtime.Random.Range(1, 5)]);
        }

        if (closeToPlayerCar && SceneObject.ActiveInHierarchy)
        {
            Invoke(nameof(ExecuteAnimation), Runtime.Random.Range(2.25f, 6.47f));
        }
    }

    private void ChangeAnimation(string name)
    {
        // Drawing the clip already set leaves it running without a new cross-fade.
        if (name == currentAnimaton)
        {
            return;
        }

        animator?.CrossFade(name, Runtime.Random.Range(0.25f, 0.85f), -1, 0f, Runtime.Random.Range(0.55f, 0.95f));
        currentAnimaton = name;
    }
}
