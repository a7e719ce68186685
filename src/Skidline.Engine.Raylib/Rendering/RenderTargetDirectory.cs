using Raylib_cs;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// The GPU targets of the engine's render textures, so the UI can show what a camera drew. One window
/// (and so one GL context) exists per process, which makes a process-wide table the honest shape.
/// </summary>
internal static class RenderTargetDirectory
{
    private static readonly Dictionary<Engine.Rendering.RenderTexture, RenderTexture2D> Targets = new(ReferenceEqualityComparer.Instance);

    public static bool TryGet(Engine.Rendering.RenderTexture texture, out RenderTexture2D target) => Targets.TryGetValue(texture, out target);

    internal static void Set(Engine.Rendering.RenderTexture texture, RenderTexture2D target) => Targets[texture] = target;

    internal static void Remove(Engine.Rendering.RenderTexture texture) => Targets.Remove(texture);
}
