using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;

namespace Skidline.Engine.Assets;

/// <summary>
/// Assets addressed by key: templates registered under a key, and every registered scene under its name.
/// Operations finish over the following frames, never inside the call that starts them, and report on
/// the main thread through their handles. Everything is made in code, so nothing is ever downloaded.
/// </summary>
public sealed class AddressableLoader
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly List<AssetHandle> _running = new();
    private readonly List<AssetHandle> _step = new();

    internal AddressableLoader(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Frames an operation takes before it completes (at least 1).</summary>
    public int LoadFrames { get; set; } = 2;

    public IEnumerable<string> TemplateKeys => _templates.Keys;

    public int RunningCount => _running.Count;

    /// <summary>Makes a template loadable by key; a later registration under the same key replaces it.</summary>
    public void Register(string key, Template template)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(template);
        _templates[key] = template;
    }

    public bool Exists(string key) => _templates.ContainsKey(key) || _runtime.Scenes.IsRegistered(key);

    /// <summary>Bytes still to download for a key: 0 for anything known; an unknown key fails.</summary>
    public AssetHandle<long> GetDownloadSizeAsync(string key) =>
        Start<long>(key, h =>
        {
            if (Exists(key))
            {
                h.Succeed(0L);
            }
            else
            {
                FailUnknown(h);
            }

            return true;
        });

    /// <summary>Loads a template by key; create copies with <see cref="InstantiateAsync(string, Vector3, Quaternion, Transform?)"/> or <see cref="GameRuntime.Instantiate(Template)"/>.</summary>
    public AssetHandle<Template> LoadAssetAsync(string key) =>
        Start<Template>(key, h =>
        {
            if (_templates.TryGetValue(key, out Template? t))
            {
                h.Succeed(t);
            }
            else
            {
                FailUnknown(h);
            }

            return true;
        });

    /// <summary>
    /// Creates a copy of the template under <paramref name="key"/>: as a root, or under
    /// <paramref name="parent"/> at its template pose (<paramref name="inWorldSpace"/> keeps that pose in world space).
    /// </summary>
    public AssetHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null, bool inWorldSpace = false) =>
        Start<SceneObject>(key, h =>
        {
            if (!_templates.TryGetValue(key, out Template? t))
            {
                FailUnknown(h);
                return true;
            }

            if (parent is not null && !parent.SceneObject.IsAlive())
            {
                h.Fail($"Cannot create '{key}': its parent was destroyed while it loaded.");
                return true;
            }

            SceneObject o = _runtime.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            if (parent is not null)
            {
                o.Transform.SetParent(parent, worldPositionStays: inWorldSpace);
            }

            h.Succeed(o);
            return true;
        });

    /// <summary>Creates a copy of the template under <paramref name="key"/> at a world pose.</summary>
    public AssetHandle<SceneObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Start<SceneObject>(key, h =>
        {
            if (!_templates.TryGetValue(key, out Template? t))
            {
                FailUnknown(h);
                return true;
            }

            SceneObject o = _runtime.Instantiate(t, position, rotation);
            if (parent is not null && parent.SceneObject.IsAlive())
            {
                o.Transform.SetParent(parent, worldPositionStays: true);
            }

            h.Succeed(o);
            return true;
        });

    /// <summary>
    /// Loads the scene named <paramref name="key"/> in place of the open scenes. With
    /// <paramref name="activateOnLoad"/> false it holds at 0.9 until the scene manager's handle is allowed on.
    /// </summary>
    public SceneOperation LoadSceneAsync(string key, bool activateOnLoad = true, int priority = 100)
    {
        if (!_runtime.Scenes.IsRegistered(key))
        {
            _runtime.Log.Error($"Addressable scene '{key}' is unknown.");
            return new SceneOperation(key, null, priority);
        }

        SceneLoadHandle load = _runtime.Scenes.LoadSceneAsync(key);
        load.AllowSceneActivation = activateOnLoad;
        return new SceneOperation(key, load, priority);
    }

    /// <summary>The loader's per-frame step: advances every running operation and completes those that are due.</summary>
    internal void Pump()
    {
        if (_running.Count == 0)
        {
            return;
        }

        // A completion callback may start new operations; they wait for the next frame.
        _step.Clear();
        _step.AddRange(_running);
        foreach (AssetHandle h in _step)
        {
            if (--h.FramesLeft > 0)
            {
                continue;
            }

            bool done;
            try
            {
                done = h.Advance();
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Loading '{h.Key}' failed: {e}");
                done = true;
                if (!h.IsDone)
                {
                    h.FailInternal(e.Message);
                }
            }

            if (done || h.IsDone)
            {
                _running.Remove(h);
            }
        }
    }

    private AssetHandle<T> Start<T>(string key, Func<AssetHandle<T>, bool> step)
    {
        ArgumentNullException.ThrowIfNull(key);
        var h = new AssetHandle<T>(key, Math.Max(1, LoadFrames), step);
        _running.Add(h);
        return h;
    }

    private void FailUnknown<T>(AssetHandle<T> h)
    {
        string msg = $"No addressable asset has the key '{h.Key}'.";
        _runtime.Log.Error(msg);
        h.Fail(msg);
    }
}
