/*
 * Drives the game one frame at a time. RunFrame advances the clock and input, then walks the
 * registry's lists and the systems' hooks in a fixed order, with physics steps before the frame
 * updates and drawing after them. The registry picks which components run and hands each one back
 * to Call or Guard, which invoke the hook and pass an exception to Report. DispatchCollision is a
 * separate entry that delivers a contact to one object's components under the same per-component
 * error handling.
 */
using Skidline.Engine.Physics;

namespace Skidline.Engine.Core;

/// <summary>
/// One frame of the game, in the order every component relies on: input, starts, physics steps,
/// frame updates, timers, routines, after-updates, drawing and GUI, end-of-frame work.
/// A failing hook is logged with its component and never stops the loop.
/// </summary>
public sealed class GameLoop
{
    /// <summary>Physics catch-up per frame; a slower frame drops the rest so the game does not spiral.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly GameRuntime _runtime;
    /// <summary>
    /// Seconds of game time not yet used up by fixed steps. It carries over between frames, so a
    /// frame shorter than one step may take none and a later one catches up.
    /// </summary>
    private double _accumulator;

    internal GameLoop(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Fixed steps taken in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    internal void RunFrame(double realNow)
    {
        GameRuntime rt = _runtime;
        rt.Time.BeginFrame(realNow);
        rt.Input.BeginFrame(rt.Time.UnscaledTimeAsDouble);
        rt.ForEachSystem(static s => s.CallOnFrameStart());
        // Starting before physics puts newly enabled components on the Fixed list in time for this
        // frame's steps.
        rt.Registry.RunPendingStarts(this);

        RunFixedSteps(rt);
        rt.ForEachSystem(static s => s.CallOnAfterFixedSteps());

        // Catches components turned on by the hooks just above, so they start before this frame's
        // Update rather than a frame later.
        rt.Registry.RunPendingStarts(this);
        rt.Registry.Run(ComponentRegistry.Frame, this);
        rt.Timers.RunDue(rt.Time.TimeAsDouble, this);
        rt.Routines.RunFrame();
        rt.Registry.Run(ComponentRegistry.Late, this);
        rt.ForEachSystem(static s => s.CallOnLateFrame());

        rt.ForEachSystem(static s => s.CallOnRender());
        rt.ForEachSystem(static s => s.CallOnRenderOverlay());
        RunGui(rt);
        rt.ForEachSystem(static s => s.CallOnPresent());

        rt.Routines.RunEndOfFrame();
        rt.ProcessDestroys();
        rt.Scenes.ProcessEndOfFrame();
        rt.ForEachSystem(static s => s.CallOnEndOfFrame());
        rt.Settings.FlushIfDue(rt.Time.RealtimeAsDouble);
        rt.Time.EndFrame();
    }

    private void RunFixedSteps(GameRuntime rt)
    {
        float step = rt.Time.FixedDeltaTime;
        _accumulator += rt.Time.DeltaTime;
        int steps = 0;
        // The small tolerance lets a sum that falls just short of a step through rounding still
        // count as one. With a step of 0.02 and 0.05 accumulated, two steps run and 0.01 stays,
        // giving a fraction of 0.5.
        while (_accumulator >= step - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            rt.Time.InFixedStep = true;
            // Fixed time moves before the hooks run, so they see the time at the end of their
            // step.
            rt.Time.FixedTimeAsDouble += step;
            try
            {
                rt.Registry.Run(ComponentRegistry.Fixed, this);
                rt.ForEachSystem(static (s, dt) => s.CallOnFixedStep(dt), step);
            }
            finally
            {
                rt.Time.InFixedStep = false;
            }

            // Components enabled during this step start now and can take part in the next step of
            // the same frame.
            rt.Registry.RunPendingStarts(this);
        }

        // Only a backlog above one step is dropped. At a step of 0.02, a 0.5 second frame runs
        // eight steps (0.16) and discards the other 0.34.
        if (steps == MaxFixedStepsPerFrame && _accumulator > step)
        {
            _accumulator = 0;
        }

        // The tolerance above can leave a tiny negative remainder.
        _accumulator = Math.Max(0, _accumulator);
        LastFixedSteps = steps;
        rt.Time.FixedStepFraction = step > 0 ? (float)Math.Clamp(_accumulator / step, 0, 1) : 0f;
    }

    private void RunGui(GameRuntime rt)
    {
        if (rt.Registry.Count(ComponentRegistry.Gui) == 0)
        {
            return;
        }

        IGuiPassDriver? driver = rt.GuiDriver;
        if (driver is null)
        {
            // Without a driver the GUI hooks still run, in a single plain pass.
            rt.Registry.Run(ComponentRegistry.Gui, this);
            return;
        }

        int passes = driver.BeginFrame();
        for (int p = 0; p < passes; p++)
        {
            driver.BeginPass(p);
            rt.Registry.Run(ComponentRegistry.Gui, this);
            driver.EndPass(p);
        }
    }

    internal void Call(Component c, int list)
    {
        try
        {
            switch (list)
            {
                case ComponentRegistry.Fixed:
                    c.CallFixedUpdate();
                    break;
                case ComponentRegistry.Frame:
                    c.CallUpdate();
                    break;
                case ComponentRegistry.Late:
                    c.CallLateUpdate();
                    break;
                case ComponentRegistry.Gui:
                    _runtime.GuiDriver?.BeginComponent();
                    c.CallOnGUI();
                    break;
            }
        }
        catch (Exception e)
        {
            // The list number is turned into a hook name only on failure, so normal calls build no
            // text.
            Report(c, list switch
            {
                ComponentRegistry.Fixed => "FixedUpdate",
                ComponentRegistry.Frame => "Update",
                ComponentRegistry.Late => "LateUpdate",
                _ => "OnGUI",
            }, e);
        }
    }

    /// <summary>
    /// Serves hooks that have no list of their own, such as Start; the caller supplies the name for
    /// the log.
    /// </summary>
    internal void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(c, hook, e);
        }
    }

    /// <summary>Delivers a collision callback to every live, enabled component of the object.</summary>
    public void DispatchCollision(SceneObject target, Collision collision, CollisionPhase phase)
    {
        // A snapshot: a callback may add or remove components (a crash swaps parts).
        List<Component> comps = _runtime.ComponentSnapshots.Rent(target.Components);
        try
        {
            foreach (Component c in comps)
            {
                // Checked at each turn, because an earlier callback in this loop may have disabled
                // or destroyed a component still in the snapshot.
                if (!c.IsOn || c.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    switch (phase)
                    {
                        case CollisionPhase.Enter:
                            c.CallCollisionEnter(collision);
                            break;
                        case CollisionPhase.Stay:
                            c.CallCollisionStay(collision);
                            break;
                        default:
                            c.CallCollisionExit(collision);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Report(c, "OnCollision" + phase, e);
                }
            }
        }
        finally
        {
            // Return clears the list for reuse, so nothing may hold on to it after this point.
            _runtime.ComponentSnapshots.Return(comps);
        }
    }

    internal void Report(Component? c, string hook, Exception e)
    {
        string where = c is null ? hook : $"{c.GetType().Name}.{hook} on '{c.SceneObjectOrNull?.Name}'";
        _runtime.Log.Error($"{where} failed: {e}");
    }
}

/// <summary>
/// Member names become part of the logged hook name: Enter is reported as "OnCollisionEnter".
/// </summary>
public enum CollisionPhase
{
    Enter,
    Stay,
    Exit,
}
