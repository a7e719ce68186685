using System.Collections;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scheduling;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>
/// The showroom's menu: the car and filter carousels, the map buttons, the paint bars, the two links and
/// the play and online exits. The stored keys are the truth; every operation reads them again first.
/// </summary>
public sealed class ShowroomMenu : MapSelectMenu
{
    public const string HomePageUrlPref = "homePageUrlPref";
    public const string DownloadPageUrlPref = "downloadPageUrlPref";
    public const string DefaultHomePageUrl = "https://skidline.game/";
    public const string DefaultDownloadPageUrl = "https://skidline.game/download";

    private static readonly WaitForSeconds CenterDelay = new(0.4f);

    public SceneObject? mainCam { get; set; }

    public ColorGradingEffect? colorGradingEffect;

    public TextLabel? loadingText { get; set; }

    public UICenterOnClick?[] scrollViewItems { get; set; } = [];

    public List<SceneObject?> playerCars { get; } = new();

    public UICenterOnClickLUT?[] scrollViewItemsLUT { get; set; } = [];

    public SceneObject? _2D_UI_Root { get; set; }

    public SceneObject? containerColors { get; set; }

    public Scrollbar? redUIScrollbar { get; set; }

    public Scrollbar? greenUIScrollbar { get; set; }

    public Scrollbar? blueUIScrollbar { get; set; }

    /// <summary>Shows the chosen filter's name; not required.</summary>
    public TextLabel? filterNameLabel { get; set; }

    /// <summary>Names of the filters in carousel order, for <see cref="filterNameLabel"/>.</summary>
    public IReadOnlyList<string> filterNames { get; set; } = [];

    public int selectedLUTPref;

    public bool LoadLevel_Called;

    public SceneOperation? m_SceneLoadOpHandle;

    /// <summary>Runs just before a map load starts from here, with the map and car indexes (the scene's authoring wires the map's start).</summary>
    public Action<int, int>? OnSinglePlayerStart { get; set; }

    protected override void Awake()
    {
        SetLoadingText(string.Empty);
        Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
        GameManager.SingleMultiPref = GameProperties.SinglePlayer;
    }

    protected override void Start()
    {
        selectedCarPref = Multiplayer.PlayerInGame.StoredCarIndex(Settings);
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        selectedLUTPref = Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0);
        ShowLabels();
        ShowFilterName();
        colorGradingEffect = mainCam?.GetComponent<ColorGradingEffect>();
        HideOthers();
        ActivateCar(selectedCarPref);
        StartRoutine(TriggerOnClick_Car());
        SceneSelectButtonsManager();
        if (Item(scrollViewItemsLUT, selectedLUTPref) is { } lut)
        {
            CarouselItem.Center(lut.SceneObject);
        }
    }

    protected override void OnDisable() => LoadLevel_Called = false;

    /// <summary>Bound to the car items, after the item's own click has stored its car.</summary>
    public void Select_Car()
    {
        selectedCarPref = Settings.GetInt(GamePrefs.Selected_Car_Pref, 0);
        HideOthers();
        ActivateCar(selectedCarPref);
        if (carNameLabel.IsAlive())
        {
            carNameLabel.Text = CarDisplayName(selectedCarPref);
        }

        StartRoutine(TriggerOnClick_Car());
    }

    /// <summary>Deactivates every showroom car and dims the paint controls while the car changes.</summary>
    public void HideOthers()
    {
        foreach (SceneObject? car in playerCars)
        {
            if (car.IsAlive())
            {
                car.SetActive(false);
            }
        }

        if (containerColors.IsAlive())
        {
            AlphaFade.Begin(containerColors, 0.1f, 0.8f);
        }
    }

    /// <summary>0.4 s later, centres the car carousel on the stored car and brings the paint controls back.</summary>
    public IEnumerator TriggerOnClick_Car()
    {
        yield return CenterDelay;
        Item(scrollViewItems, selectedCarPref)?.OnClick();
        if (containerColors.IsAlive())
        {
            AlphaFade.Begin(containerColors, 0.1f, 1f);
        }
    }

    /// <summary>Bound to the filter items: centres on the stored filter and hands it to the camera 0.2 s later.</summary>
    public void Select_LUT()
    {
        selectedLUTPref = Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0);
        Item(scrollViewItemsLUT, Settings.GetInt(GamePrefs.Selected_LUT_Pref, 0))?.OnClick();
        ShowFilterName();
        Invoke(nameof(Call_Set_LUT_Texture), 0.2f);
    }

    public void Call_Set_LUT_Texture() => colorGradingEffect?.Set_LUT_Texture();

    /// <summary>Three random body-colour values; the paint preview picks them up.</summary>
    public void RandomColor()
    {
        SetBar(redUIScrollbar, Runtime.Random.Value);
        SetBar(greenUIScrollbar, Runtime.Random.Value);
        SetBar(blueUIScrollbar, Runtime.Random.Value);
    }

    public void GoToTorvaneGames() => OpenLink(HomePageUrlPref, DefaultHomePageUrl);

    public void GoToDownloadGame() => OpenLink(DownloadPageUrlPref, DefaultDownloadPageUrl);

    /// <summary>Only an absolute http or https address is handed to the browser.</summary>
    public static bool IsWebAddress(string text, out Uri? address)
    {
        address = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        address = uri;
        return true;
    }

    /// <summary>Bound to the play control: hides the interface, then loads the stored map 0.4 s later. Once per visit.</summary>
    public void Call_LoadLevel_SinglePlayer()
    {
        if (LoadLevel_Called)
        {
            return;
        }

        LoadLevel_Called = true;
        if (_2D_UI_Root.IsAlive())
        {
            _2D_UI_Root.SetActive(false);
        }

        // The map's remaining work (its meshes to the GPU among it) goes on over the press delay.
        if (GameProperties.SceneForMap(Settings.GetInt(GamePrefs.Selected_Map_Pref, 0)) is { } scene)
        {
            Runtime.Scenes.PrepareAhead(scene);
        }

        Invoke(nameof(ShowLoadingText), 0.1f);
        Invoke(nameof(LoadLevel_SinglePlayer), 0.4f);
    }

    public void ShowLoadingText() => SetLoadingText(SceneLoading.LoadingText);

    public void LoadLevel_SinglePlayer()
    {
        selectedMapPref = Settings.GetInt(GamePrefs.Selected_Map_Pref, 0);
        string? scene = GameProperties.SceneForMap(selectedMapPref);
        if (scene is null)
        {
            return;
        }

        OnSinglePlayerStart?.Invoke(selectedMapPref, Multiplayer.PlayerInGame.StoredCarIndex(Settings));
        StartRoutine(SceneLoading.LoadScene_SinglePlayer(this, loadingText, scene, h => m_SceneLoadOpHandle = h));
    }

    /// <summary>Bound to the online control; ignored once either exit was pressed.</summary>
    public void LoadLevel_Lobby()
    {
        if (LoadLevel_Called)
        {
            return;
        }

        LoadLevel_Called = true;
        Runtime.Scenes.LoadScene(GameProperties.Lobby_Scene_Name);
    }

    private void OpenLink(string key, string fallback)
    {
        string text = Settings.GetString(key, fallback);
        if (!IsWebAddress(text, out Uri? address))
        {
            Log.Warning($"The link '{text}' (setting {key}) is not an http or https address; it is not opened.");
            return;
        }

        if (Runtime.GetService<IUrlOpener>() is not { } opener)
        {
            Log.Info($"No browser to open {address} in this run.");
            return;
        }

        if (!opener.Open(address!))
        {
            Log.Warning($"The browser could not be started for {address}.");
        }
    }

    private void ActivateCar(int index)
    {
        if (index >= 0 && index < playerCars.Count && playerCars[index].IsAlive())
        {
            playerCars[index]!.SetActive(true);
        }
    }

    private void ShowFilterName()
    {
        if (filterNameLabel.IsAlive())
        {
            filterNameLabel.Text = selectedLUTPref >= 0 && selectedLUTPref < filterNames.Count ? filterNames[selectedLUTPref] : string.Empty;
        }
    }

    private void SetLoadingText(string text)
    {
        if (loadingText.IsAlive())
        {
            loadingText.Text = text;
        }
    }

    private static void SetBar(Scrollbar? bar, float value)
    {
        if (bar.IsAlive())
        {
            bar.Value = value;
        }
    }

    private static T? Item<T>(T?[] items, int index)
        where T : Component =>
        index >= 0 && index < items.Length && items[index].IsAlive() ? items[index] : null;
}
