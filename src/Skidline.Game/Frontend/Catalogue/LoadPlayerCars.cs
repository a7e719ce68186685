using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;

namespace Skidline.Game.Frontend.Catalogue;

/// <summary>
/// The loader asset's component: hands its three authored template lists to the run-wide lists (only
/// where still unset), registers the cars with the room service's template pool, then shows the
/// showroom's play buttons.
/// </summary>
public sealed class LoadPlayerCars : Component
{
    public const string DoneText = "Done ...";

    private static readonly ClassWide<List<Template>?> s_playerCars = new("LoadPlayerCars.PlayerCars");
    private static readonly ClassWide<List<Template>?> s_changableWheels = new("LoadPlayerCars.ChangableWheels");
    private static readonly ClassWide<List<Template>?> s_parkedCars = new("LoadPlayerCars.ParkedCars");

    /// <summary>Car templates in catalogue order; set once per run.</summary>
    public static List<Template>? PlayerCars
    {
        get => s_playerCars.Value;
        set => s_playerCars.Value = value;
    }

    /// <summary>Wheel templates the player can fit; set once per run.</summary>
    public static List<Template>? ChangableWheels
    {
        get => s_changableWheels.Value;
        set => s_changableWheels.Value = value;
    }

    /// <summary>Parked-car templates; set once per run.</summary>
    public static List<Template>? ParkedCars
    {
        get => s_parkedCars.Value;
        set => s_parkedCars.Value = value;
    }

    /// <summary>Authored with the asset: every car template in catalogue order.</summary>
    public List<Template> _playerCarsList { get; } = new();

    public List<Template> _changableWheelsList { get; } = new();

    public List<Template> _parkedCarsList { get; } = new();

    public SceneObject? playButtons { get; set; }

    public TextLabel? PleaseWaitText { get; set; }

    public TextLabel? LoadingResText { get; set; }

    protected override void OnEnable()
    {
        // The showroom's placeholder knows the scene's buttons and texts; the last one found wins.
        IReadOnlyList<SceneObject> roots = Runtime.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            Instantiate_LoadPlayerCars? holder = roots[i].GetComponent<Instantiate_LoadPlayerCars>();
            if (holder is not null)
            {
                playButtons = holder.playButtons;
                PleaseWaitText = holder.PleaseWaitText;
                LoadingResText = holder.LoadingResText;
            }
        }
    }

    protected override void Start() => Load_PlayerCars();

    public void Load_PlayerCars()
    {
        PlayerCars ??= _playerCarsList;

        ITemplatePoolCache? pool = Runtime.GetService<ITemplatePoolCache>();
        if (pool is { IsDefaultPool: true })
        {
            IDictionary<string, Template> cache = pool.ResourceCache;
            foreach (Template car in PlayerCars)
            {
                cache.TryAdd(car.Name, car);
            }
        }

        Load_ChangableWheels();
    }

    public void Load_ChangableWheels()
    {
        ChangableWheels ??= _changableWheelsList;
        Load_ParkedCars();
    }

    public void Load_ParkedCars()
    {
        ParkedCars ??= _parkedCarsList;
        Invoke(nameof(ActivateGameObjects), 0.02f);
        if (PleaseWaitText is not null)
        {
            PleaseWaitText.Text = string.Empty;
        }

        if (LoadingResText is not null)
        {
            LoadingResText.Text = DoneText;
        }

        Invoke(nameof(Clear_TextMessages), 0.6f);
    }

    public void ActivateGameObjects()
    {
        if (playButtons.IsAlive())
        {
            playButtons.SetActive(true);
        }
    }

    public void Clear_TextMessages()
    {
        if (LoadingResText.IsAlive())
        {
            LoadingResText.Text = string.Empty;
        }
    }

    /// <summary>True once all three run-wide lists are set.</summary>
    public static bool AllListsSet => PlayerCars is not null && ChangableWheels is not null && ParkedCars is not null;
}
