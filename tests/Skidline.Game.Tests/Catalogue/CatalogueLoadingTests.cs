/*
 * Checks how the static lists of player cars, wheels and parked cars get filled: by a loader
 * object created from an addressable asset while the showroom waits, or by CatalogueFallback from
 * resource folders. A test prepares the asset, folders or pool first, builds the showroom, runs
 * the world's clock, and then reads the lists, the buttons and labels, and the pool. The lists
 * outlive a scene change, which is why a second showroom finds them set. Templates are mostly
 * compared by identity, to show which source a list or pool entry came from.
 */
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Frontend.Catalogue;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Catalogue;

public sealed class CatalogueLoadingTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<Template> _cars;
    private readonly List<Template> _wheels;
    private readonly List<Template> _parked;

    public CatalogueLoadingTests()
    {
        // The templates build nothing, because the tests look only at their names and identity.
        // These names keep the order of GameProperties.PlayerCars.
        _cars = GameProperties.PlayerCars.Select(n => new Template(n, static _ => { })).ToList();
        _wheels = Enumerable.Range(0, 3).Select(i => new Template($"Wheel {i}", static _ => { })).ToList();
        _parked = Enumerable.Range(0, 4).Select(i => new Template($"Parked Car 0{i}", static _ => { })).ToList();
    }

    private GameRuntime Runtime => _world.Runtime;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ShowroomWaitsThenTheLoaderHandsOverItsOwnListsAndShowsTheButtons()
    {
        RegisterLoaderAsset();
        Showroom show = BuildShowroom();

        _world.Frames(2);
        Assert.False(show.PlayButtons.ActiveSelf);
        Assert.Equal("Please wait", show.PleaseWait.Text);

        // Together with the next run this brackets the wait: nothing is loaded after about 0.9 s,
        // and everything is there 0.3 s later.
        _world.Host.RunFor(0.9);
        Assert.Null(LoadPlayerCars.PlayerCars);

        _world.Host.RunFor(0.2 + 0.1);
        LoadPlayerCars loader = Assert.Single(Runtime.FindObjectsOfType<LoadPlayerCars>());
        // The suffix shows that the object in the scene is an instance made from the asset.
        Assert.Equal(CatalogueNames.LoaderKey + "(Clone)", loader.SceneObject.Name);
        // The statics have to hold the loader's own list objects; equal copies would fail.
        Assert.Same(loader._playerCarsList, LoadPlayerCars.PlayerCars);
        Assert.Same(loader._changableWheelsList, LoadPlayerCars.ChangableWheels);
        Assert.Same(loader._parkedCarsList, LoadPlayerCars.ParkedCars);
        Assert.Equal(GameProperties.PlayerCars, LoadPlayerCars.PlayerCars!.Select(t => t.Name));
        Assert.True(show.PlayButtons.ActiveSelf);
        Assert.Equal(string.Empty, show.PleaseWait.Text);
        Assert.Equal("Done ...", show.LoadingRes.Text);

        // The \"Done ...\" text stays for a short while and has to be gone 0.7 s later.
        _world.Host.RunFor(0.7);
        Assert.Equal(string.Empty, show.LoadingRes.Text);
    }

    [Fact]
    public void SecondVisitShowsButtonsAtOnceAndNeverCreatesTheLoaderAgain()
    {
        RegisterLoaderAsset();
        BuildShowroom();
        _world.Host.RunFor(2);
        List<Template> first = LoadPlayerCars.PlayerCars!;

        Runtime.Scenes.Register("Showroom again", _ => { });
        // The scene change removes the first loader object, while the static lists stay set.
        Runtime.Scenes.LoadSceneNow("Showroom again");
        Showroom again = BuildShowroom();
        _world.Frames(1);

        Assert.True(again.PlayButtons.ActiveSelf);
        Assert.Equal(string.Empty, again.PleaseWait.Text);
        Assert.Equal(string.Empty, again.LoadingRes.Text);
        // Two seconds is longer than the first visit's wait, so a loader created late would still
        // be caught.
        _world.Host.RunFor(2);
        Assert.Empty(Runtime.FindObjectsOfType<LoadPlayerCars>());
        Assert.Same(first, LoadPlayerCars.PlayerCars);
    }

    [Fact]
    public void WithoutTheLoaderAssetTheButtonsStayHidden()
    {
        Showroom show = BuildShowroom();
        // Well past the usual wait of about a second, so the buttons are not merely late.
        _world.Host.RunFor(3);
        Assert.False(show.PlayButtons.ActiveSelf);
        Assert.Null(LoadPlayerCars.PlayerCars);
    }

    [Fact]
    public void DefaultPoolGetsEveryCarButKeepsEntriesAlreadyCached()
    {
        var pool = new FakePool(isDefault: true);
        // Shares its name with the sixth car but is another object, so identity shows whether the
        // loader overwrote it.
        var squatter = new Template(GameProperties.PlayerCars[5], static _ => { });
        pool.ResourceCache[squatter.Name] = squatter;
        Runtime.SetService<ITemplatePoolCache>(pool);
        RegisterLoaderAsset();
        BuildShowroom();
        _world.Host.RunFor(2);

        // One entry for each car name; the squatter's name counts once, as its car was not added.
        Assert.Equal(60, pool.ResourceCache.Count);
        Assert.Same(squatter, pool.ResourceCache[GameProperties.PlayerCars[5]]);
        Assert.Same(_cars[6], pool.ResourceCache[GameProperties.PlayerCars[6]]);
    }

    [Fact]
    public void AnotherPoolKindIsLeftAloneYetTheListsAndButtonsStillCome()
    {
        var pool = new FakePool(isDefault: false);
        Runtime.SetService<ITemplatePoolCache>(pool);
        RegisterLoaderAsset();
        Showroom show = BuildShowroom();
        _world.Host.RunFor(2);

        // Only a pool that reports itself as the default one is filled; the lists and buttons do
        // not depend on it.
        Assert.Empty(pool.ResourceCache);
        Assert.True(LoadPlayerCars.AllListsSet);
        Assert.True(show.PlayButtons.ActiveSelf);
    }

    [Fact]
    public void GameMapFallbackSortsFoldersByNameStablyAndLeavesThePoolAlone()
    {
        // A default pool is the kind the loader would fill, so its staying empty shows that the
        // fallback does not register cars.
        var pool = new FakePool(isDefault: true);
        Runtime.SetService<ITemplatePoolCache>(pool);
        ResourceFolders folders = AssetSystem.Of(Runtime).Resources;
        // Added in reverse, so the right order can come only from sorting.
        foreach (Template car in Enumerable.Reverse(_cars))
        {
            folders.Add(CatalogueNames.PlayerCarsFolder, car);
        }

        // Two wheels with one name: a stable sort has to keep twinA, which is added first, ahead
        // of twinB.
        var twinA = new Template("Wheel B", static _ => { });
        var twinB = new Template("Wheel B", static _ => { });
        folders.Add(CatalogueNames.ChangableWheelsFolder, new Template("Wheel C", static _ => { }));
        folders.Add(CatalogueNames.ChangableWheelsFolder, twinA);
        folders.Add(CatalogueNames.ChangableWheelsFolder, new Template("Wheel A", static _ => { }));
        folders.Add(CatalogueNames.ChangableWheelsFolder, twinB);

        CatalogueFallback.FillCarsAndWheels(Runtime);

        Assert.Equal(GameProperties.PlayerCars, LoadPlayerCars.PlayerCars!.Select(t => t.Name));
        Assert.Equal(["Wheel A", "Wheel B", "Wheel B", "Wheel C"], LoadPlayerCars.ChangableWheels!.Select(t => t.Name));
        Assert.Same(twinA, LoadPlayerCars.ChangableWheels![1]);
        Assert.Same(twinB, LoadPlayerCars.ChangableWheels![2]);
        // Parked cars have a fill call of their own, so this list is still unset here.
        Assert.Null(LoadPlayerCars.ParkedCars);
        Assert.Empty(pool.ResourceCache);

        folders.Add(CatalogueNames.ParkedCarsFolder, _parked[1]);
        folders.Add(CatalogueNames.ParkedCarsFolder, _parked[0]);
        CatalogueFallback.FillParkedCars(Runtime);
        Assert.Equal([_parked[0], _parked[1]], LoadPlayerCars.ParkedCars);
    }

    [Fact]
    public void FallbackNeverReplacesAListThatIsSet()
    {
        // An empty list counts as set: the fallback goes by null, not by the number of entries.
        var mine = new List<Template>();
        LoadPlayerCars.PlayerCars = mine;
        AssetSystem.Of(Runtime).Resources.Add(CatalogueNames.PlayerCarsFolder, _cars[0]);
        CatalogueFallback.FillCarsAndWheels(Runtime);
        Assert.Same(mine, LoadPlayerCars.PlayerCars);
        // Nothing was put in the wheels folder, yet the list is set: an empty folder gives an
        // empty list, not null.
        Assert.NotNull(LoadPlayerCars.ChangableWheels);
    }

    [Fact]
    public void MixedStateKeepsTheFallbackListsAndRegistersTheFallbackCars()
    {
        var pool = new FakePool(isDefault: true);
        Runtime.SetService<ITemplatePoolCache>(pool);
        var fallbackCars = new List<Template> { new("00 Car 43", static _ => { }), new("01 Car 22", static _ => { }) };
        var fallbackWheels = new List<Template> { new("Wheel X", static _ => { }) };
        // Cars and wheels are set but parked cars are not, and one missing list is enough for the
        // loader to run.
        LoadPlayerCars.PlayerCars = fallbackCars;
        LoadPlayerCars.ChangableWheels = fallbackWheels;
        RegisterLoaderAsset();
        Showroom show = BuildShowroom();
        _world.Host.RunFor(2);

        LoadPlayerCars loader = Assert.Single(Runtime.FindObjectsOfType<LoadPlayerCars>());
        Assert.Same(fallbackCars, LoadPlayerCars.PlayerCars);
        Assert.Same(fallbackWheels, LoadPlayerCars.ChangableWheels);
        Assert.Same(loader._parkedCarsList, LoadPlayerCars.ParkedCars);
        // The pool gets the two cars of the list in use, not those the loader brought along.
        Assert.Equal(2, pool.ResourceCache.Count);
        Assert.Same(fallbackCars[1], pool.ResourceCache["01 Car 22"]);
        Assert.True(show.PlayButtons.ActiveSelf);
    }

    [Fact]
    public void ListsFilledByFallbacksBeforeTheShowroomMeanTheLoaderNeverRuns()
    {
        var pool = new FakePool(isDefault: true);
        Runtime.SetService<ITemplatePoolCache>(pool);
        // The asset is there on purpose: the loader stays away because the lists are set, not
        // because it cannot be found.
        RegisterLoaderAsset();
        // The folders are empty, so these lists are set but hold nothing, and the showroom still
        // takes them as ready.
        CatalogueFallback.FillCarsAndWheels(Runtime);
        CatalogueFallback.FillParkedCars(Runtime);
        Showroom show = BuildShowroom();
        _world.Host.RunFor(2);

        Assert.True(show.PlayButtons.ActiveSelf);
        Assert.Empty(Runtime.FindObjectsOfType<LoadPlayerCars>());
        // Cars enter the pool only when the loader runs, so without it the pool stays empty.
        Assert.Empty(pool.ResourceCache);
    }

    private void RegisterLoaderAsset()
    {
        // The callback fills the lists when an instance is built. Each loader gets lists of its
        // own that hold the test's templates, so identity checks on single templates work.
        var asset = new Template(CatalogueNames.LoaderKey, root =>
        {
            LoadPlayerCars l = root.AddComponent<LoadPlayerCars>();
            l._playerCarsList.AddRange(_cars);
            l._changableWheelsList.AddRange(_wheels);
            l._parkedCarsList.AddRange(_parked);
        });
        AssetSystem.Of(Runtime).Addressables.Register(CatalogueNames.LoaderKey, asset);
    }

    private Showroom BuildShowroom()
    {
        SceneObject buttons = _world.Create("Play Buttons");
        SceneObject texts = _world.Create("Texts");
        TextLabel wait = texts.AddComponent(new TextLabel { Text = "Please wait" });
        TextLabel res = _world.Create("Res").AddComponent(new TextLabel { Text = "Loading" });
        SceneObject holder = _world.Create("Instantiate_LoadPlayerCars");
        // The references are set before the component joins the object, so they are in place for
        // its first callback. Hiding the buttons is left to the component.
        holder.AddComponent(new Instantiate_LoadPlayerCars { playButtons = buttons, PleaseWaitText = wait, LoadingResText = res });
        return new Showroom(buttons, wait, res);
    }

    private sealed record Showroom(SceneObject PlayButtons, TextLabel PleaseWait, TextLabel LoadingRes);

    /// <summary>
    /// A pool that only records: tests choose whether it reports itself as the default, and read or
    /// preload its cache.
    /// </summary>
    private sealed class FakePool(bool isDefault) : ITemplatePoolCache
    {
        public bool IsDefaultPool { get; } = isDefault;

        public IDictionary<string, Template> ResourceCache { get; } = new Dictionary<string, Template>();
    }
}
