/*
 * Keeps the driving scene's shared state (game mode, graphics level, mirror, map view) in
 * class-wide holders and drives the scene's cameras, panels and sliders from it. Awake loads the
 * stored settings into that state and applies them, OnEnable hooks the mirror refresh and the
 * panel reset to events, and Start schedules three delayed steps for menus, sound and the back
 * button. The mirror flag's setter, the toggle, the map view and the subscribed events all lead to
 * Update_RearViewMirror_Rect, which works out the effective visibility and announces it. Graphics
 * levels pass through SetGraphicsQuality, which applies, records and stores them.
 */
using Skidline.Engine;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

/// <summary>
/// The game map's hub: the session's game mode, the frame-rate target, the graphics level and render
/// resolution, the rear-view mirror's visibility, the overhead map view, the option and customization
/// panels, the scene's root-object list and the 25 paint and wheel sliders.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Render-resolution factor of the low graphics level.</summary>
    public const float LQ_ResolutionMulti = 0.5f;

    /// <summary>
    /// These holders are static, so the state belongs to the class and not to one manager. Awake
    /// overwrites the mode, resolution factor, roots, canvas group, mirror flag and level;
    /// OnDisable clears the map flag; event subscribers change only through add and remove.
    /// </summary>
    private static readonly ClassWide<string> s_singleMultiPref = new("GameManager.SingleMultiPref", GameProperties.SinglePlayer);
    private static readonly ClassWide<float> s_hqResolutionMulti = new("GameManager.HQ_ResolutionMulti", 0.65f);
    private static readonly ClassWide<int> s_graphicsQualityLevel = new("GameManager.GraphicsQualityLevel");
    private static readonly ClassWide<bool> s_renderMirrorTexVisible = new("GameManager.RenderMirrorTex_Visible");
    private static readonly ClassWide<bool> s_mapCamViewActive = new("GameManager.MapCamViewActive");
    private static readonly ClassWide<List<SceneObject>> s_initialRoots = new("GameManager.InitialRootGameObjectsList", static () => new List<SceneObject>());
    private static readonly ClassWide<CanvasGroup?> s_rearViewCanvasGroup = new("GameManager.RearViewCanvasGroup");
    private static readonly ClassWide<Action<bool>?> s_onMirrorTexVisibilityChange = new("GameManager.OnMirrorTexVisibilityChange");

    /// <summary>The game mode text, <see cref="GameProperties.SinglePlayer"/> or <see cref="GameProperties.MultiPlayer"/>.</summary>
    public static string SingleMultiPref
    {
        get => s_singleMultiPref.Value;
        set => s_singleMultiPref.Value = value;
    }

    /// <summary>
    /// Compares the exact text, so a stored mode that is neither constant makes both this and
    /// IsMultiPlayer false. SetActive_BackToCarSelect tests only this one and shows the lobby
    /// button for anything else.
    /// </summary>
    public static bool IsSinglePlayer => SingleMultiPref == GameProperties.SinglePlayer;

    public static bool IsMultiPlayer => SingleMultiPref == GameProperties.MultiPlayer;

    /// <summary>The frame-rate target of every scene.</summary>
    public static int AppTargetFrameRate => 30;

    /// <summary>Render-resolution factor of the high graphics level.</summary>
    public static float HQ_ResolutionMulti
    {
        get => s_hqResolutionMulti.Value;
        // Changes nothing on screen by itself: the factor is read when ApplyQualityChanges(0) next
        // runs, and Awake puts it back to 0.65.
        set => s_hqResolutionMulti.Value = value;
    }

    /// <summary>0 high, 1 low; other values are kept and change nothing.</summary>
    public static int GraphicsQualityLevel
    {
        get => s_graphicsQualityLevel.Value;
        // Only records the number. SetGraphicsQuality is the call that also applies the level and
        // stores it.
        set => s_graphicsQualityLevel.Value = value;
    }

    /// <summary>Whether the mirror picture is wanted; setting it re-evaluates the mirror.</summary>
    public static bool RenderMirrorTex_Visible
    {
        get => s_renderMirrorTexVisible.Value;
        set
        {
            // Stored before the refresh, because Update_RearViewMirror_Rect reads the flag back
            // through the getter.
            s_renderMirrorTexVisible.Value = value;
            Update_RearViewMirror_Rect();
        }
    }

    /// <summary>The overhead map camera replaces the main camera.</summary>
    public static bool MapCamViewActive
    {
        get => s_mapCamViewActive.Value;
        // Only the flag; MapViewCamera switches the cameras and sets it to match.
        set => s_mapCamViewActive.Value = value;
    }

    /// <summary>The scene's root objects as they were when the manager was created.</summary>
    public static List<SceneObject> InitialRootGameObjectsList
    {
        get => s_initialRoots.Value;
        // Filled once per Awake and searched by Find_RearViewCanvasGroup, so roots added to the
        // scene later are not found there.
        private set => s_initialRoots.Value = value;
    }

    /// <summary>The canvas group whose opacity shows or hides the mirror picture.</summary>
    public static CanvasGroup? RearViewCanvasGroup
    {
        get => s_rearViewCanvasGroup.Value;
        set => s_rearViewCanvasGroup.Value = value;
    }

    /// <summary>Raised with the mirror's effective visibility each time it is re-evaluated.</summary>
    public static event Action<bool>? OnMirrorTexVisibilityChange
    {
        add => s_onMirrorTexVisibilityChange.Value += value;
        remove => s_onMirrorTexVisibilityChange.Value -= value;
    }

    /// <summary>
    /// Objects shown at the high level and hidden at the low one by ApplyQualityChanges.
    /// </summary>
    public List<SceneObject> lowerQualityDisableGos { get; } = new();

    public PlayerInGame? PlayerInGame { get; set; }

    /// <summary>The scene's customization panel, when it has one.</summary>
    public ICustomizerPanel? customizerPanel { get; set; }

    /// <summary>The scene's main camera; the car controller takes it as its camera.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>
    /// Fetched from MainCamera in Awake, so the camera has to be assigned before then for the
    /// graphics level to switch this effect.
    /// </summary>
    public ColorGradingEffect? mainCamColorGrading;

    public Camera? mapCamera { get; set; }

    public SceneObject? UiRoot { get; set; }

    public SceneObject? ChangeLUTTex { get; set; }

    public UiCanvasFields _uiCanvasFields { get; set; } = new();

    public TextLabel? GameMessagesTxt { get; set; }

    /// <summary>
    /// Any slider may be null when the scene lacks it. AllSliders repeats these fields by hand in
    /// the same order, so a slider added here must be added there too.
    /// </summary>
    public Slider? CarBody_Color_R, CarBody_Color_G, CarBody_Color_B, CarBody_Metallic, CarBody_Smoothness;
    public Slider? CarBody_Specular_R, CarBody_Specular_G, CarBody_Specular_B, CarBody_ReflGloss;
    public Slider? CarBody_Fresnel_R, CarBody_Fresnel_G, CarBody_Fresnel_B, CarBody_FresnelPower;
    public Slider? Wheels_Color_R, Wheels_Color_G, Wheels_Color_B, Wheels_Smoothness;
    public Slider? Wheels_Specular_R, Wheels_Specular_G, Wheels_Specular_B, Specular_Smoothness;
    public Slider? Glow_Color_R, Glow_Color_G, Glow_Color_B, Glow_Alpha;

    /// <summary>
    /// The scene's own reference, which Awake copies to the static RearViewCanvasGroup; when it is
    /// null the group is looked up among the root objects instead.
    /// </summary>
    public CanvasGroup? _rearViewCanvasGroup { get; set; }

    /// <summary>The scene's rear-view mirror picture, set with the scene.</summary>
    public RawImage? RearView_RawImage;

    public Dropdown? _graphicsLevelDropdown { get; set; }

    /// <summary>The 25 sliders in field order: 13 body paint, then 12 wheel finish.</summary>
    public IEnumerable<Slider?> AllSliders =>
    [
        CarBody_Color_R, CarBody_Color_G, CarBody_Color_B, CarBody_Metallic, CarBody_Smoothness,
        CarBody_Specular_R, CarBody_Specular_G, CarBody_Specular_B, CarBody_ReflGloss,
        CarBody_Fresnel_R, CarBody_Fresnel_G, CarBody_Fresnel_B, CarBody_FresnelPower,
        Wheels_Color_R, Wheels_Color_G, Wheels_Color_B, Wheels_Smoothness,
        Wheels_Specular_R, Wheels_Specular_G, Wheels_Specular_B, Specular_Smoothness,
        Glow_Color_R, Glow_Color_G, Glow_Color_B, Glow_Alpha,
    ];

    /// <summary>The 3D view's render size for a screen side and factor: a 16:9 picture, each side the single-precision product rounded half to even.</summary>
    public static (int Width, int Height) GameResolution(float resolutionHeight, float multiplier)
    {
        // The width comes from the height alone, whatever the window's shape. A height of 1080 at
        // 0.5 gives 960.12 by 540, so 960 by 540; a height of 1081 gives 540.5, which rounds to
        // the even 540.
        float w = resolutionHeight * 1.778f * multiplier;
        float h = resolutionHeight * multiplier;
        return ((int)Math.Round((double)w, MidpointRounding.ToEven), (int)Math.Round((double)h, MidpointRounding.ToEven));
    }

    /// <summary>Draws the 3D view at <see cref="GameResolution"/>; the window's size and mode stay the player's.</summary>
    public static void SetGameResolution(GameRuntime runtime, float resolutionHeight, float multiplier)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        (int w, int h) = GameResolution(resolutionHeight, multiplier);
        // A side that rounds to zero, as with a height of 0, leaves the previous render size in
        // place.
        if (w >= 1 && h >= 1)
        {
            RenderWorld.Of(runtime).Quality.SetRenderResolution(w, h);
        }
    }

    /// <summary>Tells the mirror cameras whether the mirror is to be drawn.</summary>
    public static void RaiseMirrorTexVisibilityChange(bool visible) => s_onMirrorTexVisibilityChange.Value?.Invoke(visible);

    /// <summary>A new list of the active scene's root objects, in the scene's order.</summary>
    public List<SceneObject> RootGameObjectsList() => new(Runtime.Scenes.ActiveScene.RootObjects);

    protected override void Awake()
    {
        SingleMultiPref = Settings.GetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
        // The stored limit becomes the engine's target here: 30 when nothing valid is stored, -1
        // for the display's refresh rate.
        Time.TargetFrameRate = DesktopOptions.FrameRateTarget(Settings);
        // Has to come before SetGraphicsQuality below, which switches this effect on or off.
        mainCamColorGrading = MainCamera?.GetComponent<ColorGradingEffect>();
        HQ_ResolutionMulti = 0.65f;
        // Taken before the mirror lookup further down, which searches this list.
        InitialRootGameObjectsList = RootGameObjectsList();
        if (LoadPlayerCars.PlayerCars is null || LoadPlayerCars.ChangableWheels is null)
        {
            CatalogueFallback.FillCarsAndWheels(Runtime);
        }

        // Both buttons stay hidden until SetActive_BackToCarSelect, scheduled in Start, decides by
        // game mode which to show.
        SetActive(_uiCanvasFields.BackToCarSelect, false);
        SetActive(_uiCanvasFields.SlowMotionButton, false);
        if (mapCamera.IsAlive())
        {
            // MapViewCamera tells open from closed by this camera's Enabled, so starting disabled
            // makes its first call open the map.
            mapCamera.Enabled = false;
        }

        // Assigned even when null, so that a group left from an earlier manager is dropped and the
        // search below runs.
        RearViewCanvasGroup = _rearViewCanvasGroup;
        if (RearViewCanvasGroup is null)
        {
            Find_RearViewCanvasGroup();
        }

        if (RearViewCanvasGroup.IsAlive())
        {
            RearViewCanvasGroup.Alpha = 0f;
        }

        // The setter refreshes the mirror at once, so the canvas group must already be resolved.
        // The picture still stays hidden while there is no player car.
        RenderMirrorTex_Visible = CustomizationState.MirrorStoredOn(Settings);
        _graphicsLevelDropdown?.OnValueChanged.AddListener(_ => GetGrahicLevelFromDropdown());
        int level = Settings.GetInt(GamePrefs.GraphicsQualityLevelPref, 0);
        GraphicsQualityLevel = level;

        // A level the dropdown does not offer is left to change nothing: put through the dropdown it became its last option and was stored so.
        if (_graphicsLevelDropdown is not null && level >= 0 && level < _graphicsLevelDropdown.Options.Count)
        {
            _graphicsLevelDropdown.Value = level;
        }

        // Called whether or not a dropdown exists, so the stored level also takes effect in a
        // scene without one.
        SetGraphicsQuality(level);
        // Silent until UnmuteAudioListener runs. The player's own volume is a separate gain, so
        // raising the listener later does not override it.
        AudioListener.SetVolume(Runtime, 0f);
        DesktopOptions.ApplyVolume(Runtime);
    }

    protected override void OnEnable()
    {
        // Each subscription here needs its match in OnDisable; without it, re-enabling the manager
        // would run the handler twice per event.
        PlayerInGame.OnPlayerCarUpdate += Update_RearViewMirror_Rect;
        CustomizationState.OptionsMenuModeUpdate += Update_RearViewMirror_Rect;
        CustomizationState.CustomizationModeUpdate += Update_RearViewMirror_Rect;
        PlayerInGame.OnResetCarFromCustomizationMode += OnResetCarFromCustomizationMode;
        if (GameMessagesTxt is not null)
        {
            GameMessagesTxt.Text = string.Empty;
        }
    }

    protected override void OnDisable()
    {
        MapCamViewActive = false;
        PlayerInGame.OnPlayerCarUpdate -= Update_RearViewMirror_Rect;
        CustomizationState.OptionsMenuModeUpdate -= Update_RearViewMirror_Rect;
        CustomizationState.CustomizationModeUpdate -= Update_RearViewMirror_Rect;
        PlayerInGame.OnResetCarFromCustomizationMode -= OnResetCarFromCustomizationMode;
    }

    protected override void Start()
    {
        // The delays set the order, not the lines: panels are closed first at 0.25, sound returns
        // at 1 and the mode's buttons appear at 4.
        Invoke(nameof(ManageMenusOnStart), 0.25f);
        Invoke(nameof(UnmuteAudioListener), 1f);
        Invoke(nameof(SetActive_BackToCarSelect), 4f);
    }

    public void GetGrahicLevelFromDropdown()
    {
        if (_graphicsLevelDropdown is not null)
        {
            SetGraphicsQuality(_graphicsLevelDropdown.Value);
        }
    }

    public void SetGraphicsQuality(int level)
    {
        // A level other than 0 or 1 is still recorded and stored, although ApplyQualityChanges
        // returns without touching the picture.
        ApplyQualityChanges(level);
        GraphicsQualityLevel = level;
        Settings.SetInt(GamePrefs.GraphicsQualityLevelPref, level);
    }

    public void ApplyQualityChanges(int level)
    {
        if (level is not (0 or 1))
        {
            return;
        }

        bool high = level == 0;
        if (mainCamColorGrading is not null)
        {
            mainCamColorGrading.Enabled = high;
        }

        SetActive(ChangeLUTTex, high);
        // The mirror camera is reached through the player object, so its effect is switched only
        // while a player car is alive.
        if (PlayerInGame.PlayerCar.IsAlive())
        {
            EnableColorGradingForRearViewCamera(high);
        }

        QualitySettings quality = RenderWorld.Of(Runtime).Quality;
        quality.LodBias = high ? 1.2f : 1.0f;
        quality.GlobalTextureMipmapLimit = high ? 0 : 2;
        // Smooth edges at the high level; the low one keeps the software renderer's time for the frame.
        quality.AntiAliasing = high ? 4 : 0;
        foreach (SceneObject o in lowerQualityDisableGos)
        {
            SetActive(o, high);
        }

        // With a device height of 1080 the default high factor of 0.65 draws 1248 by 702.
        SetGameResolution(Runtime, SplashManager.DeviceDefaultResHeight, high ? HQ_ResolutionMulti : LQ_ResolutionMulti);
    }

    public void EnableColorGradingForRearViewCamera(bool enable)
    {
        if (PlayerInGame?.RearViewCamera?.SceneObject.GetComponent<ColorGradingEffect>() is { } effect)
        {
            effect.Enabled = enable;
        }
    }

    /// <summary>Shows the mirror picture only while it is wanted and the player has a car.</summary>
    public static void Update_RearViewMirror_Rect()
    {
        if (RearViewCanvasGroup is null)
        {
            Find_RearViewCanvasGroup();
        }

        // Wanted but without a car gives false: opacity 0, and subscribers hear false. The event
        // is raised even when the result is unchanged or no canvas group was found.
        bool visible = RenderMirrorTex_Visible && PlayerInGame.PlayerCar.IsAlive();
        if (RearViewCanvasGroup.IsAlive())
        {
            RearViewCanvasGroup.Alpha = visible ? 1f : 0f;
        }

        s_onMirrorTexVisibilityChange.Value?.Invoke(visible);
    }

    public static void Find_RearViewCanvasGroup()
    {
        // Roots may have died since the list was taken, hence the IsAlive test. The loop does not
        // stop at a match, so the last matching root wins.
        foreach (SceneObject root in InitialRootGameObjectsList)
        {
            if (root.IsAlive() && root.GetComponent<RearViewCanvas>() is not null
                && root.Transform.Find(RearViewCanvas.GroupName) is { } group)
            {
                RearViewCanvasGroup = group.SceneObject.GetComponent<CanvasGroup>();
            }
        }
    }

    public void Get_RearViewCanvasGroup() => RearViewCanvasGroup = _rearViewCanvasGroup;

    public void ToggleRearMirror()
    {
        // Stores the choice as 1 or 0, unlike MapViewCamera, which changes the flag without saving
        // it.
        bool on = !RenderMirrorTex_Visible;
        RenderMirrorTex_Visible = on;
        Settings.SetInt(GamePrefs.RenderMirrorVisiblePref, on ? 1 : 0);
        Update_RearViewMirror_Rect();
    }

    public void MapViewCamera()
    {
        UiCanvasFields f = _uiCanvasFields;
        // A missing map camera falls to the else branch along with an open one, so the call then
        // just restores the normal view.
        if (mapCamera is { Enabled: false })
        {
            mapCamera.Enabled = true;
            MapCamViewActive = true;
            if (MainCamera is not null)
            {
                MainCamera.Enabled = false;
            }

            foreach (SceneObject? o in (SceneObject?[])[UiRoot, f.ChangeCameraButton, f.RearMirrorButton, f.GearSettingsButton, f.EngineSoundsButton, f.SlowMotionButton, f.OptionsButtons])
            {
                SetActive(o, false);
            }

            // Not written to the settings, so closing the map can bring back the player's stored
            // choice.
            RenderMirrorTex_Visible = false;
        }
        else
        {
            if (mapCamera is not null)
            {
                mapCamera.Enabled = false;
            }

            MapCamViewActive = false;
            if (MainCamera is not null)
            {
                MainCamera.Enabled = true;
            }

            // OptionsButtons is hidden on opening but not listed here, so it stays closed until
            // Show_Hide_OptionsButtons opens it. SlowMotionButton returns only in single player.
            foreach (SceneObject? o in (SceneObject?[])[UiRoot, f.ChangeCameraButton, f.RearMirrorButton, f.GearSettingsButton, f.EngineSoundsButton])
            {
                SetActive(o, true);
            }

            if (IsSinglePlayer)
            {
                SetActive(f.SlowMotionButton, true);
            }

            RenderMirrorTex_Visible = CustomizationState.MirrorStoredOn(Settings);
        }

        Update_RearViewMirror_Rect();
    }

    public void Show_Hide_OptionsButtons()
    {
        UiCanvasFields f = _uiCanvasFields;
        if (f.OptionsButtons is { ActiveSelf: false })
        {
            // Runs first so that the panel states set below have the last word.
            customizerPanel?.CloseAllMenus();
            SetActive(f.OptionsButtons, true);
            SetActive(f.DashboardPanel, true);
            SetActive(f.CustomizationPanel, false);
            SetActive(f.OptionsPanel, false);
            SetActive(f.MobileDragPanel, false);
            SetActive(f.GearUpDownButtons, false);
        }
        else
        {
            SetActive(f.OptionsButtons, false);
            // Opening hid the drag panel and the gear buttons; on closing, their state is left to
            // the customizer panel.
            customizerPanel?.HandleMobileDragPanel();
            customizerPanel?.Update_GearUpDownButtons();
        }
    }

    public void OnResetCarFromCustomizationMode()
    {
        UiCanvasFields f = _uiCanvasFields;
        customizerPanel?.CloseAllMenus();
        foreach (SceneObject? o in (SceneObject?[])[f.CustomizationPanel, f.OptionsPanel, f.OptionsButtons, f.MobileDragPanel, f.GearUpDownButtons])
        {
            SetActive(o, false);
        }

        SetActive(f.DashboardPanel, true);
        SetActive(f.SettingsButtons, true);
    }

    public void SetActive_BackToCarSelect()
    {
        UiCanvasFields f = _uiCanvasFields;
        bool single = IsSinglePlayer;
        SetActive(f.BackToCarSelect, single);
        SetActive(f.ReturnToLobby, !single);
        if (single)
        {
            SetActive(f.SlowMotionButton, true);
        }
    }

    public void ManageMenusOnStart()
    {
        foreach (SceneObject? panel in (SceneObject?[])[_uiCanvasFields.CustomizationPanel, _uiCanvasFields.OptionsPanel])
        {
            if (panel.IsAlive())
            {
                // The panel is made inactive while its canvas group is left opaque and clickable,
                // so activating the object later is enough to show it.
                RuntimeExtensions.SetGameObjectAndCanvasGroupState(panel, setActive: false, alpha: 1f, interactable: true, blocksRaycasts: true);
            }
        }
    }

    public void UnmuteAudioListener() => AudioListener.SetVolume(Runtime, 1f);

    public void RandomColor_CarBody() => Randomize(CarBody_Color_R, CarBody_Color_G, CarBody_Color_B, 0f, 1f);

    /// <summary>
    /// Drawn from 0.4 to 0.8 rather than the full 0 to 1 used for the paint, Fresnel and glow
    /// colours.
    /// </summary>
    public void RandomSpecularColor_CarBody() => Randomize(CarBody_Specular_R, CarBody_Specular_G, CarBody_Specular_B, 0.4f, 0.8f);

    public void RandomFresnelColor_CarBody() => Randomize(CarBody_Fresnel_R, CarBody_Fresnel_G, CarBody_Fresnel_B, 0f, 1f);

    public void RandomColor_Wheels() => Randomize(Wheels_Color_R, Wheels_Color_G, Wheels_Color_B, 0f, 1f);

    public void RandomSpecularColor_Wheels() => Randomize(Wheels_Specular_R, Wheels_Specular_G, Wheels_Specular_B, 0.4f, 0.8f);

    /// <summary>
    /// Glow_Alpha keeps its value; only the three colour channels are drawn.
    /// </summary>
    public void RandomGlowColor_Wheels() => Randomize(Glow_Color_R, Glow_Color_G, Glow_Color_B, 0f, 1f);

    private void Randomize(Slider? r, Slider? g, Slider? b, float lo, float hi)
    {
        // Red first, each drawn even without a slider so the sequence does not depend on the scene.
        float vr = Runtime.Random.Range(lo, hi), vg = Runtime.Random.Range(lo, hi), vb = Runtime.Random.Range(lo, hi);
        if (r is not null)
        {
            r.Value = vr;
        }

        if (g is not null)
        {
            g.Value = vg;
        }

        if (b is not null)
        {
            b.Value = vb;
        }
    }

    /// <summary>
    /// Ignores null and objects no longer alive, which lets callers pass optional scene fields
    /// without checking them.
    /// </summary>
    private static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsAlive())
        {
            o.SetActive(on);
        }
    }
}
