using Skidline.Engine.Scenes;
using Skidline.Engine.Scheduling;

namespace Skidline.Engine.Assets;

/// <summary>A scene loading by key: valid, done and fraction complete, following the scene manager's load.</summary>
public sealed class SceneOperation : IAsyncHandle
{
    internal SceneOperation(string key, SceneLoadHandle? load, int priority)
    {
        Key = key;
        Load = load;
        Priority = priority;
    }

    public string Key { get; }

    public int Priority { get; }

    /// <summary>False when no scene answers to the key; such a handle never completes.</summary>
    public bool IsValid() => Load is not null && !Load.Failed;

    public bool IsDone => Load?.IsDone ?? false;

    public float PercentComplete => Load?.Progress ?? 0f;

    float IAsyncHandle.Progress => PercentComplete;

    public AssetStatus Status => IsDone ? AssetStatus.Succeeded : IsValid() ? AssetStatus.None : AssetStatus.Failed;

    internal SceneLoadHandle? Load { get; }
}
