using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Game.Frontend.Catalogue;

/// <summary>
/// The showroom's side of catalogue loading: hides the play buttons, and unless an earlier visit filled
/// the lists, asks the asset loader for the loader asset one second after the showroom opens.
/// </summary>
public sealed class Instantiate_LoadPlayerCars : Component
{
    public SceneObject? playButtons { get; set; }

    public TextLabel? PleaseWaitText { get; set; }

    public TextLabel? LoadingResText { get; set; }

    protected override void Awake()
    {
        if (playButtons.IsAlive())
        {
            playButtons.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (LoadPlayerCars.AllListsSet)
        {
            if (playButtons.IsAlive())
            {
                playButtons.SetActive(true);
            }

            if (PleaseWaitText is not null)
            {
                PleaseWaitText.Text = string.Empty;
            }

            if (LoadingResText is not null)
            {
                LoadingResText.Text = string.Empty;
            }

            return;
        }

        Invoke(nameof(InstantiateAsync_LoadPlayerCars), 1f);
    }

    /// <summary>Creates the loader asset as a root of the showroom; its handle is kept by the loader, never released.</summary>
    public void InstantiateAsync_LoadPlayerCars() =>
        AssetSystem.Of(Runtime).Addressables.InstantiateAsync(CatalogueNames.LoaderKey, parent: null, inWorldSpace: false);
}
