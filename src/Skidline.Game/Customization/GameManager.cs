using Skidline.Engine;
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
    private static readonly ClassWide<string> s_singleMultiPref = new("GameManager.SingleMultiPref", GameProperties.SinglePlayer);
    private static readonly ClassWide<float> s_hqResolutionMulti = new("GameManager.HQ_ResolutionMulti", 0.65f);
    private static readonly ClassWide<Action<bool>?> s_onMirrorTexVisibilityChange = new("GameManager.OnMirrorTexVisibilityChange");
    private static readonly ClassWide<List<SceneObject>> s_initialRoots = new("GameManager.InitialRootGameObjectsList", static () => new List<SceneObject>());

    /// <summary>The game mode text, <see cref="GameProperties.SinglePlayer"/> or <see cref="GameProperties.MultiPlayer"/>.</summary>
    public static string SingleMultiPref
    {
        get => s_singleMultiPref.Value;
        set => s_singleMultiPref.Value = value;
    }

    public static bool IsSinglePlayer => SingleMultiPref == GameProperties.SinglePlayer;

    public static bool IsMultiPlayer => SingleMultiPref == GameProperties.MultiPlayer;

    /// <summary>The frame-rate target of every scene.</summary>
    public static int AppTargetFrameRate => 30;

    /// <summary>Render-resolution factor of the high graphics level.</summary>
    public static float HQ_ResolutionMulti
    {
        get => s_hqResolutionMulti.Value;
        set => s_hqResolutionMulti.Value = value;
    }

    /// <summary>
    /// The 3D view's render size for a screen side and factor: a 16:9 picture, each side the single-precision
    /// product rounded half to even (1080 × 0.65 gives 1248 × 702).
    /// </summary>
    public static (int Width, int Height) GameResolution(float resolutionHeight, float multiplier)
    {
        float w = resolutionHeight * 1.778f * multiplier;
        float h = resolutionHeight * multiplier;
        return ((int)Math.Round((double)w, MidpointRounding.ToEven), (int)Math.Round((double)h, MidpointRounding.ToEven));
    }

    /// <summary>Draws the 3D view at <see cref="GameResolution"/>; the window's size and mode stay the player's.</summary>
    public static void SetGameResolution(GameRuntime runtime, float resolutionHeight, float multiplier)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        (int w, int h) = GameResolution(resolutionHeight, multiplier);
        if (w >= 1 && h >= 1)
        {
            RenderWorld.Of(runtime).Quality.SetRenderResolution(w, h);
        }
    }

    /// <summary>The scene's main camera, set with the scene.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The scene's rear-view mirror picture, set with the scene.</summary>
    public RawImage? RearView_RawImage;

    /// <summary>Raised with true when the mirror is to be shown and drawn, false when hidden.</summary>
    public static event Action<bool>? OnMirrorTexVisibilityChange
    {
        add => s_onMirrorTexVisibilityChange.Value += value;
        remove => s_onMirrorTexVisibilityChange.Value -= value;
    }

    /// <summary>The scene's root objects as they were when the manager was created.</summary>
    public static List<SceneObject> InitialRootGameObjectsList
    {
        get => s_initialRoots.Value;
        private set => s_initialRoots.Value = value;
    }

    /// <summary>Tells the mirror cameras whether the mirror is wanted.</summary>
    public static void RaiseMirrorTexVisibilityChange(bool visible) => s_onMirrorTexVisibilityChange.Value?.Invoke(visible);

    protected override void Awake()
    {
        InitialRootGameObjectsList = new List<SceneObject>(Runtime.Scenes.ActiveScene.RootObjects);
    }
}
