/*
 * Exercises the showroom menu: choosing a car, a map, a camera filter and a random paint colour,
 * and opening web links. The constructor wires up the whole scene but runs no frame, so a test
 * calls Open first and then acts through item clicks and menu methods. Choices are kept in
 * Runtime.Settings, and the tests compare these with the labels, the visible car and the camera
 * effect. Some results arrive after a delay, which the tests step through with RunFor.
 */
using System.Globalization;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Frontend;

/// <summary>A showroom menu with a car carousel of sixty items, three filters, map buttons and a camera with the filter effect.</summary>
public sealed class ShowroomMenuTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly TextLabel _carName;
    private readonly TextLabel _mapName;
    private readonly ShowroomMenu _menu;
    /// <summary>
    /// Three separate textures, so that Assert.Same can tell by instance which filter is in use.
    /// </summary>
    private readonly Texture2D[] _luts = [Texture2D.Solid(ColorRGBA.White), Texture2D.Solid(ColorRGBA.Black), Texture2D.Solid(new ColorRGBA(1, 0, 0))];
    private readonly ColorGradingEffect _effect;
    private readonly FakeOpener _opener = new();

    public ShowroomMenuTests()
    {
        // Replaces the link opener before the menu exists, so that links are recorded in a list
        // and no browser starts.
        Runtime.SetService<IUrlOpener>(_opener);
        SceneObject cam = _world.Create("Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<LUTTextures>().Lut_Textures = _luts;
        // The effect is given the same settings key that the menu's filter choice is stored under;
        // this is how a choice reaches the camera.
        _effect = cam.AddComponent(new ColorGradingEffect { FilterPrefKey = GamePrefs.Selected_LUT_Pref });

        _carName = _world.Create("Car Name").AddComponent<TextLabel>();
        _mapName = _world.Create("Map Name").AddComponent<TextLabel>();
        _menu = new ShowroomMenu { mainCam = cam, carNameLabel = _carName, mapNameLabel = _mapName };
        SceneObject view = _world.Create("Cars");
        view.AddComponent<UiElement>().ClipChildren = true;
        ScrollView sv = view.AddComponent<ScrollView>();
        sv.Content = _world.Create("Content", view.Transform).AddComponent<UiElement>();
        view.AddComponent<CarouselCentering>();
        // An item carries its index in its name: "Item_12" for a car, but a bare "2" for a filter.
        // The two kinds are parsed by different rules, so the names must keep these forms.
        _menu.scrollViewItems = Enumerable.Range(0, GameProperties.PlayerCars.Count).Select(i => Item<UICenterOnClick>(sv.Content.Transform, "Item_" + N(i))).ToArray();
        _menu.scrollViewItemsLUT = Enumerable.Range(0, _luts.Length).Select(i => Item<UICenterOnClickLUT>(sv.Content.Transform, N(i))).ToArray();
        // The car objects are created in catalogue order, so one index picks the carousel item,
        // the car object and the displayed name.
        for (int i = 0; i < GameProperties.PlayerCars.Count; i++)
        {
            _menu.playerCars.Add(_world.Create(GameProperties.PlayerCars[i]));
        }

        for (int i = 0; i < 3; i++)
        {
            _menu.sceneSelect_UIButtons.Add(_world.Create("Map " + N(i)).AddComponent<Button>());
        }

        _menu.redUIScrollbar = _world.Create("Red").AddComponent<Scrollbar>();
        _menu.greenUIScrollbar = _world.Create("Green").AddComponent<Scrollbar>();
        _menu.blueUIScrollbar = _world.Create("Blue").AddComponent<Scrollbar>();
        // The menu is attached last, when its lists, labels and scroll bars are already filled in.
        _world.Create("Menu").AddComponent(_menu);
    }

    private GameRuntime Runtime => _world.Runtime;

    /// <summary>
    /// Makes a new view on each use; it holds only the runtime, so each read goes to the current
    /// settings.
    /// </summary>
    private SettingsStoreView Store => new(Runtime);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AFirstVisitShowsCarZeroMapOneAndFilterZero()
    {
        Open();
        Assert.Equal("Car 43", _carName.Text);
        Assert.Equal("Map 1", _mapName.Text);
        Assert.True(_menu.playerCars[0]!.ActiveSelf);
        // Counting the active cars shows that the others were hidden, not just that car 0 was
        // shown.
        Assert.Equal(1, _menu.playerCars.Count(c => c!.ActiveSelf));
        Assert.Same(_luts[0], _effect.LutTexture);
        Assert.Equal(GameProperties.SinglePlayer, Runtime.Settings.GetString(GamePrefs.Single_Multi_Pref));

        _menu.Call_Set_LUT_Texture();
        // HasKey tells a stored 0 from a filter that was never saved.
        Assert.True(Runtime.Settings.HasKey(GamePrefs.Selected_LUT_Pref));
        Assert.Equal(0, Store.Lut);
    }

    [Fact]
    public void TouchingItemTwelveStoresTwelveAndShowsCarFiftySeven()
    {
        Open();
        // The click must be accepted before the selection is applied. What gets stored is the
        // index 12, not the 57 in the car's name.
        Assert.True(_menu.scrollViewItems[12]!.OnClick());
        _menu.Select_Car();
        Assert.Equal(12, Store.Car);
        Assert.Equal("Car 57", _carName.Text);
        Assert.True(_menu.playerCars[12]!.ActiveSelf);
        Assert.Equal(1, _menu.playerCars.Count(c => c!.ActiveSelf));

        // The centring routine clicks the stored item again 0.4 s later: still car 12.
        _world.Host.RunFor(0.5);
        Assert.Equal(12, Store.Car);
        Assert.True(_menu.playerCars[12]!.ActiveSelf);
    }

    /// <summary>
    /// Only the length of the prefix matters, so "xxxxx7" gives 7. After it only digits are
    /// accepted: a sign, a space or a letter fails, and so does a name with nothing left after five
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("Item_12", true, 12)]
    [InlineData("xxxxx7", true, 7)]
    [InlineData("Item_", false, 0)]
    [InlineData("Item", false, 0)]
    [InlineData("Item_x1", false, 0)]
    [InlineData("Item_-3", false, 0)]
    [InlineData("Item_ 4", false, 0)]
    public void ACarItemIsFiveCharactersThenItsNumber(string name, bool ok, int index)
    {
        Assert.Equal(ok, CarouselItem.TryParseCarItem(name, out int parsed));
        // The parsed number is compared only on success, so the value left behind by a failed
        // parse is not part of the contract.
        Assert.Equal(index, ok ? parsed : 0);
    }

    /// <summary>
    /// No prefix is allowed here, so a car item's name such as "Item_3" cannot be taken for a
    /// filter.
    /// </summary>
    [Theory]
    [InlineData("3", true, 3)]
    [InlineData("12", true, 12)]
    [InlineData("", false, 0)]
    [InlineData("Item_3", false, 0)]
    [InlineData("+3", false, 0)]
    public void AFilterItemIsItsNumberAlone(string name, bool ok, int index)
    {
        Assert.Equal(ok, CarouselItem.TryParseFilterItem(name, out int parsed));
        Assert.Equal(index, ok ? parsed : 0);
    }

    [Fact]
    public void AMisnamedOrOutOfRangeItemIsLoggedAndIgnored()
    {
        Open();
        // Stored after opening as a marker: neither refused click may replace the 5. "Item_60"
        // parses correctly, but the last catalogue index is 59.
        Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, 5);
        UICenterOnClick bad = Item<UICenterOnClick>(_world.Create("Row").Transform, "Item_x");
        UICenterOnClick far = Item<UICenterOnClick>(_world.Create("Row 2").Transform, "Item_60");
        Assert.False(bad.OnClick());
        Assert.False(far.OnClick());
        Assert.Equal(5, Store.Car);
        // The message has to contain the item's name, so that the log shows which object to
        // correct.
        Assert.Contains(_world.LogSink.Entries, e => e.Message.Contains("Item_x", StringComparison.Ordinal));
    }

    [Fact]
    public void ChoosingMapTwoShowsItStoresOneAndDisablesOnlyItsButton()
    {
        Open();
        // Buttons are disabled after a short delay. Choosing a map enables all three at once, and
        // 0.15 s later only the chosen one is off, so the state has to be checked both before and
        // after the wait.
        _world.Host.RunFor(0.15);
        Assert.False(_menu.sceneSelect_UIButtons[0].Interactable);
        _menu.Select_Map2();
        Assert.Equal("Map 2", _mapName.Text);
        Assert.Equal(1, Store.Map);
        Assert.All(_menu.sceneSelect_UIButtons, b => Assert.True(b.Interactable));
        _world.Host.RunFor(0.15);
        Assert.Equal([true, false, true], _menu.sceneSelect_UIButtons.Select(b => b.Interactable));
    }

    [Fact]
    public void AChosenFilterReachesTheCameraAFifthOfASecondLater()
    {
        Open();
        Assert.True(_menu.scrollViewItemsLUT[2]!.OnClick());
        _menu.Select_LUT();
        Assert.Equal(2, Store.Lut);
        // The setting changes at once, but the effect keeps the old texture until the delay has
        // passed.
        Assert.Same(_luts[0], _effect.LutTexture);
        _world.Host.RunFor(0.25);
        Assert.Same(_luts[2], _effect.LutTexture);
        Assert.Same(_luts[2], _effect.WorldLut);
    }

    [Fact]
    public void RandomPaintSetsTheThreeBarsWithinZeroToOne()
    {
        Open();
        _menu.RandomColor();
        float[] v = [_menu.redUIScrollbar!.Value, _menu.greenUIScrollbar!.Value, _menu.blueUIScrollbar!.Value];
        Assert.All(v, x => Assert.InRange(x, 0f, 1f));
        // Fails if one random number is used for all three bars; two equal values are still
        // accepted.
        Assert.True(v.Distinct().Count() > 1);
    }

    /// <summary>
    /// Text without a scheme and empty text must be refused just like a foreign scheme, with false
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("https://skidline.game/", true)]
    [InlineData("http://example.org/x?y=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreWebLinks(string text, bool ok) => Assert.Equal(ok, ShowroomMenu.IsWebAddress(text, out _));

    [Fact]
    public void TheLinksOpenTheirSettingsAndRefuseOtherSchemes()
    {
        Open();
        // Nothing is stored under the home page key yet, so this call must fall back to the
        // default address.
        _menu.GoToTorvaneGames();
        Runtime.Settings.SetString(ShowroomMenu.DownloadPageUrlPref, "https://example.org/get");
        _menu.GoToDownloadGame();
        Runtime.Settings.SetString(ShowroomMenu.HomePageUrlPref, "file:///bin/sh");
        _menu.GoToTorvaneGames();
        // Two entries for three calls: the file address must be stopped before it reaches the
        // opener. The default must be written in the form Uri.ToString returns, or the comparison
        // fails.
        Assert.Equal([ShowroomMenu.DefaultHomePageUrl, "https://example.org/get"], _opener.Opened.Select(u => u.ToString()));
    }

    /// <summary>
    /// Call this before acting on the menu; the constructor attaches it but leaves it without a
    /// frame.
    /// </summary>
    private void Open() => _world.Frames(2);

    /// <summary>
    /// The UiElement goes on first, so it is already present when the click component is attached.
    /// </summary>
    private T Item<T>(Transform parent, string name)
        where T : Component, new()
    {
        SceneObject o = _world.Create(name, parent);
        o.AddComponent<UiElement>();
        return o.AddComponent<T>();
    }

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Valid indexes start at 0, so -1 means that nothing has been stored.
    /// </summary>
    private readonly record struct SettingsStoreView(GameRuntime Runtime)
    {
        public int Car => Runtime.Settings.GetInt(GamePrefs.Selected_Car_Pref, -1);

        public int Map => Runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref, -1);

        public int Lut => Runtime.Settings.GetInt(GamePrefs.Selected_LUT_Pref, -1);
    }

    private sealed class FakeOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();

        /// <summary>
        /// Reports success for whatever it is given, so any refusal the tests see was made by the
        /// menu.
        /// </summary>
        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }
}
