using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Audio;
using Skidline.Engine.Gui;
using Skidline.Engine.Hosting;
using Skidline.Engine.Physics;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Raylib.UI;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.App.Composition;

/// <summary>
/// The one place that plugs the platform systems into a runtime. Each subsystem adds its line here;
/// each system declares its phase, so the order of the lines matters only within a phase.
/// </summary>
internal static class EngineSystems
{
    /// <summary>Systems every run has, headless or windowed.</summary>
    /// <param name="audio">Where the mix goes (<see cref="AudioOutput.Open"/>); null plays nothing.</param>
    public static void AddCommon(GameRuntime runtime, IAudioDevice? audio = null)
    {
        // Registering the content already made the asset system; physics may come the same way.
        PhysicsSystem.Require(runtime);
        runtime.AddSystem(new AudioSystem(audio ?? new NullAudioDevice()));
        AssetSystem.Of(runtime);
    }

    /// <summary>Systems of a run without a window: drawing goes nowhere.</summary>
    public static void AddHeadless(GameRuntime runtime)
    {
        runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        runtime.GuiDriver = runtime.AddSystem(new GuiSystem(NullDraw2D.Instance));
    }

    /// <summary>Systems of a windowed run, after the host's frame opener.</summary>
    public static void AddDesktop(GameRuntime runtime, DesktopHost host)
    {
        runtime.AddSystem(new RaylibRenderSystem());
        runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
        runtime.GuiDriver = runtime.AddSystem(new GuiSystem(host.Draw2D));
        runtime.AddSystem(new PerformanceOverlay(host.Draw2D));
        runtime.Input.Clipboard = new RaylibClipboard();
        runtime.SetService<IUrlOpener>(new DesktopUrlOpener());
    }
}
