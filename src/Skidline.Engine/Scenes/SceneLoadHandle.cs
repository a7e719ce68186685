using Skidline.Engine.Scheduling;

namespace Skidline.Engine.Scenes;

/// <summary>An asynchronous scene load: progress climbs to 0.9 while loading and reaches 1 once the scene is live.</summary>
public sealed class SceneLoadHandle : IAsyncHandle
{
    internal SceneLoadHandle(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>While false the load holds at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Set when no scene of that name is registered; the handle then never completes.</summary>
    public bool Failed { get; internal set; }

    internal int FramesLoading { get; set; }

    /// <summary>The scene's off-thread preparation, when it has one.</summary>
    internal Task? Preparation { get; set; }
}
