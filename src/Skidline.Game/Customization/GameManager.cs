using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

/// <summary>
/// The game map's scene manager. Only what the car controller needs is here so far: the class-wide game
/// mode and the scene's main camera; the game-scene work fills in the rest.
/// </summary>
public sealed class GameManager : Component
{
    static GameManager() => ClassWideState.Register(Reset);

    /// <summary>The game mode text, <see cref="GameProperties.SinglePlayer"/> or <see cref="GameProperties.MultiPlayer"/>.</summary>
    public static string SingleMultiPref { get; set; } = GameProperties.SinglePlayer;

    public static bool IsSinglePlayer => SingleMultiPref == GameProperties.SinglePlayer;

    public static bool IsMultiPlayer => SingleMultiPref == GameProperties.MultiPlayer;

    /// <summary>The scene's main camera, set with the scene.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The scene's rear-view mirror picture, set with the scene.</summary>
    public RawImage? RearView_RawImage;

    /// <summary>Raised with true when the mirror is to be shown and drawn, false when hidden.</summary>
    public static event Action<bool>? OnMirrorTexVisibilityChange;

    /// <summary>The scene's root objects as they were when the manager was created.</summary>
    public static List<SceneObject> InitialRootGameObjectsList { get; private set; } = new();

    /// <summary>Tells the mirror cameras whether the mirror is wanted.</summary>
    public static void RaiseMirrorTexVisibilityChange(bool visible) => OnMirrorTexVisibilityChange?.Invoke(visible);

    protected override void Awake()
    {
        InitialRootGameObjectsList = new List<SceneObject>(Runtime.Scenes.ActiveScene.RootObjects);
    }

    private static void Reset()
    {
        SingleMultiPref = GameProperties.SinglePlayer;
        OnMirrorTexVisibilityChange = null;
        InitialRootGameObjectsList = new List<SceneObject>();
    }
}
