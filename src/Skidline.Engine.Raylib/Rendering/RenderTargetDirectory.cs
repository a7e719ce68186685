using Raylib_cs;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// The GPU targets of the engine's render textures, so the UI can show what a camera drew. One window
/// (and so one GL context) exists per process, which makes a process-wide table the honest shape.
/// </summary>
internal static class RenderTargetDirectory
{
    private static readonly Dictionary<Engine.Rendering.RenderTexture, RenderTexture2D> Targets = new(ReferenceEqualityComparer.Instance);

    // Targets the UI drew since the last sweep: a picture drawn once and shown every frame (the minimap)
    // is in use though no camera renders into it any more.
    private static readonly HashSet<Engine.Rendering.RenderTexture> Shown = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU target of <paramref name="texture"/> for the UI to draw, which counts as a use.</summary>
    public static bool TryGet(Engine.Rendering.RenderTexture texture, out RenderTexture2D target)
    {
        if (!Targets.TryGetValue(texture, out target))
        {
            return false;
        }

        Shown.Add(texture);
        return true;
    }

    /// <summary>Was <paramref name="texture"/> shown since <see cref="ForgetShown"/>?</summary>
    internal static bool WasShown(Engine.Rendering.RenderTexture texture) => Shown.Contains(texture);

    internal static void ForgetShown() => Shown.Clear();

    internal static void Set(Engine.Rendering.RenderTexture texture, RenderTexture2D target) => Targets[texture] = target;

    internal static void Remove(Engine.Rendering.RenderTexture texture) => Targets.Remove(texture);
}
