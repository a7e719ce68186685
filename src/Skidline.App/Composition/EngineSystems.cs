using Skidline.Engine;

namespace Skidline.App.Composition;

/// <summary>
/// The one place that plugs the platform systems into a runtime. Each subsystem adds its line here.
/// </summary>
internal static class EngineSystems
{
    /// <summary>Systems every run has, headless or windowed, in the order the loop calls them.</summary>
    public static void AddCommon(GameRuntime runtime)
    {
        _ = runtime;
    }
}
