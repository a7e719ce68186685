using System.Diagnostics;
using Skidline.Engine.Core;
using EngineMesh = Skidline.Engine.Rendering.Mesh;
using EngineTexture2D = Skidline.Engine.Rendering.Texture2D;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// Meshes and textures handed over ahead of the scene that draws them, uploaded a few a frame before any
/// drawing (an upload between draws also waits for the draws before it), so the scene's first frame finds them on the GPU.
/// </summary>
public sealed unsafe partial class RaylibRenderSystem
{
    /// <summary>Upload time a frame may spend ahead; at the game's 30 frames a second a loading frame has room for it.</summary>
    private const double WarmupMillisecondsPerFrame = 8;

    private readonly Stopwatch _warmupWatch = new();
    private Scenes.Scene? _warmedScene;

    /// <summary>True when the mesh is on the GPU (drawn or warmed, not yet freed).</summary>
    public bool HasUploaded(EngineMesh mesh) => _meshes.ContainsKey(mesh);

    private void UploadWarmups()
    {
        _world.TakesWarmups = true;
        _warmupWatch.Restart();

        // The scene they were for is open: what is left goes now, still before the first draw.
        Scenes.Scene active = Runtime.Scenes.ActiveScene;
        bool opened = !ReferenceEquals(active, _warmedScene);
        _warmedScene = active;
        while ((opened || _warmupWatch.Elapsed.TotalMilliseconds < WarmupMillisecondsPerFrame) && _world.TryTakeWarmup(out EngineObject? item))
        {
            if (item.IsDestroyed)
            {
                continue;
            }

            if (item is EngineMesh mesh)
            {
                _ = GetMesh(mesh);
            }
            else if (item is EngineTexture2D texture)
            {
                _ = _textures.Get(texture);
            }
        }
    }
}
