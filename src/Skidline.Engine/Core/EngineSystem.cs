namespace Skidline.Engine.Core;

/// <summary>
/// Where a system's hooks run among the others': in every hook, systems of an earlier phase run first,
/// and systems of one phase run in the order they were added.
/// </summary>
public enum SystemPhase
{
    /// <summary>Opens the drawn frame before anything draws into it (a window host's frame system).</summary>
    FrameOpen = 0,

    /// <summary>Simulates: later systems see the step's bodies and contacts.</summary>
    Physics = 100,

    /// <summary>Platform services: assets, audio, networks.</summary>
    Platform = 200,

    /// <summary>Game-side systems (the default).</summary>
    Game = 300,

    /// <summary>Draws the world.</summary>
    Render = 400,

    /// <summary>Screen-space interface over the world: retained UI, the immediate-mode GUI.</summary>
    Interface = 500,

    /// <summary>Diagnostics drawn over everything.</summary>
    Overlay = 600,

    /// <summary>Records what the frame produced: telemetry of the finished step, checks of the run's outputs.</summary>
    Record = 700,
}

/// <summary>
/// A platform subsystem the loop drives (physics, rendering, audio, rooms). Register it with
/// <see cref="GameRuntime.AddSystem"/>, one per type; the loop calls the hooks by <see cref="Phase"/>.
/// </summary>
public abstract class EngineSystem
{
    public GameRuntime Runtime { get; internal set; } = null!;

    /// <summary>Where this system's hooks run among the others'.</summary>
    public virtual SystemPhase Phase => SystemPhase.Game;

    internal void CallOnAttached() => OnAttached();

    internal void CallOnFrameStart() => OnFrameStart();

    internal void CallOnLateFrame() => OnLateFrame();

    internal void CallOnRender() => OnRender();

    internal void CallOnRenderOverlay() => OnRenderOverlay();

    internal void CallOnPresent() => OnPresent();

    internal void CallOnEndOfFrame() => OnEndOfFrame();

    internal void CallOnShutdown() => OnShutdown();

    internal void CallOnFixedStep(float dt) => OnFixedStep(dt);

    internal void CallOnAfterFixedSteps() => OnAfterFixedSteps();

    /// <summary>Called once when added to the runtime.</summary>
    protected virtual void OnAttached()
    {
    }

    /// <summary>Start of the frame, after input: pump networks, poll devices.</summary>
    protected virtual void OnFrameStart()
    {
    }

    /// <summary>After every component's physics step: simulate and report contacts.</summary>
    protected virtual void OnFixedStep(float dt)
    {
    }

    /// <summary>After the frame's physics steps (none, one or several), before the frame updates.</summary>
    protected virtual void OnAfterFixedSteps()
    {
    }

    /// <summary>After every after-update: cameras are placed, the listener moved.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Draw the world and retained UI, before the immediate-mode GUI passes.</summary>
    protected virtual void OnRender()
    {
    }

    /// <summary>After every system's OnRender: screen-space overlays (the retained UI) over the world.</summary>
    protected virtual void OnRenderOverlay()
    {
    }

    /// <summary>After the GUI passes: present the frame.</summary>
    protected virtual void OnPresent()
    {
    }

    /// <summary>After deferred destroys and scene loads.</summary>
    protected virtual void OnEndOfFrame()
    {
    }

    /// <summary>The runtime shuts down.</summary>
    protected virtual void OnShutdown()
    {
    }
}

/// <summary>Runs the immediate-mode GUI passes of a frame (layout, input, repaint) around every OnGUI.</summary>
public interface IGuiPassDriver
{
    /// <summary>How many passes this frame; each calls every OnGUI once.</summary>
    int BeginFrame();

    void BeginPass(int pass);

    void EndPass(int pass);

    /// <summary>Before each component's OnGUI in a pass: the GUI state starts fresh for every component.</summary>
    void BeginComponent()
    {
    }
}
