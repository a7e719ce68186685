using System.Collections.Concurrent;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: the enabled cameras, renderers, lights, particle systems and projectors
/// (each joins when it is switched on and leaves when switched off), the environment and quality
/// settings. One per runtime; backends read it, the game writes the settings.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Projector> _projectors = new();
    private readonly ConcurrentQueue<EngineObject> _warmups = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public IReadOnlyList<Projector> Projectors => _projectors;

    public RenderEnvironment Environment { get; } = new();

    public QualitySettings Quality { get; } = new();

    /// <summary>While set, triangles are culled the other way round (a mirrored projection turns their winding).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Set by a backend that draws: it then takes what <see cref="Warm(Mesh)"/> is given. Headless, nothing is kept.</summary>
    public bool TakesWarmups { get; set; }

    /// <summary>A mesh about to be drawn (the next scene's): the backend uploads it ahead, a few a frame. Any thread.</summary>
    public void Warm(Mesh mesh)
    {
        if (TakesWarmups)
        {
            _warmups.Enqueue(mesh);
        }
    }

    /// <summary>A texture about to be drawn, as <see cref="Warm(Mesh)"/>.</summary>
    public void Warm(Texture2D texture)
    {
        if (TakesWarmups)
        {
            _warmups.Enqueue(texture);
        }
    }

    /// <summary>The backend's side of <see cref="Warm(Mesh)"/>: the next mesh or texture to upload ahead.</summary>
    public bool TryTakeWarmup([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EngineObject? item) => _warmups.TryDequeue(out item);

    /// <summary>Counts of the last drawn frame, from the backend (zero headless).</summary>
    public RenderStats LastFrame { get; } = new();

    /// <summary>The world of this runtime, made on first use.</summary>
    public static RenderWorld Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RenderWorld? w = runtime.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            runtime.SetService(w);
        }

        return w;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in _cameras)
            {
                if (c.CompareTag(Core.Tags.MainCamera))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order: by depth, then by the order they were switched on.</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(_cameras);
        for (int i = 1; i < into.Count; i++)
        {
            Camera c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Renderer r) => AddIndexed(_renderers, r);

    internal void Remove(Renderer r) => RemoveIndexed(_renderers, r);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(Projector p) => _projectors.Add(p);

    internal void Remove(Projector p) => _projectors.Remove(p);

    // Thousands of renderers come and go with parked cars and crowds: swap-remove by a stored slot.
    private static void AddIndexed(List<Renderer> list, Renderer r)
    {
        r.WorldSlot = list.Count;
        list.Add(r);
    }

    private static void RemoveIndexed(List<Renderer> list, Renderer r)
    {
        int i = r.WorldSlot;
        if (i < 0 || i >= list.Count || list[i] != r)
        {
            i = list.IndexOf(r);
            if (i < 0)
            {
                return;
            }
        }

        int last = list.Count - 1;
        list[i] = list[last];
        list[i].WorldSlot = i;
        list.RemoveAt(last);
        r.WorldSlot = -1;
    }
}

/// <summary>What the backend drew in the last frame, for the performance overlay and benchmarks.</summary>
public sealed class RenderStats
{
    public int Cameras { get; set; }

    public int DrawCalls { get; set; }

    public int Triangles { get; set; }

    public int CulledRenderers { get; set; }

    /// <summary>CPU time of the game's own draw submission, in milliseconds.</summary>
    public double SubmitMilliseconds { get; set; }

    public void Clear()
    {
        Cameras = 0;
        DrawCalls = 0;
        Triangles = 0;
        CulledRenderers = 0;
        SubmitMilliseconds = 0;
    }
}
