/*
 * Follows the way between scenes, from the splash to the showroom, the lobby, the maps and back,
 * along with the loading text and the render size. The components under test request loads, often
 * after a delay, so a test triggers one, runs frames or seconds on the host, and then compares the
 * active scene's name. The chosen mode, map and car mostly travel through Runtime.Settings, which
 * a test fills before the component that reads them starts.
 */
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Frontend;

public sealed class SceneFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly TestWorld _world = new();

    public SceneFlowTests()
    {
        // The scenes are registered with empty builders, so loading one changes the active scene's
        // name without creating any content.
        foreach (string name in new[] { GameProperties.CarShowroom_Scene_Name, GameProperties.Lobby_Scene_Name, GameProperties.Splash_Scene_Name, GameProperties.Scene1_Name, GameProperties.Scene2_Name, GameProperties.Scene3_Name })
        {
            Runtime.Scenes.Register(name, static _ => { });
        }
    }

    private GameRuntime Runtime => _world.Runtime;

    /// <summary>
    /// Reads "Test" until a load completes, which the tests use to show that no switch has happened
    /// yet.
    /// </summary>
    private string Active => Runtime.Scenes.ActiveScene.Name;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The percent is cut, not rounded: 0.899 shows 89%. Both bounds are excluded, so exactly 0.1
    /// and 0.9 fall back to the plain text.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading...")]
    [InlineData(0.1f, "Loading...")]
    [InlineData(0.10001f, "Loading: 10%")]
    [InlineData(0.5f, "Loading: 50%")]
    [InlineData(0.899f, "Loading: 89%")]
    [InlineData(0.9f, "Loading...")]
    [InlineData(1f, "Loading...")]
    public void ProgressShowsTheTruncatedPercentOnlyStrictlyBetweenATenthAndNineTenths(float fraction, string text) =>
        Assert.Equal(text, SceneLoading.ProgressText(fraction));

    /// <summary>
    /// Height is side times factor and width is 16/9 of that: 1080 × 0.65 = 702, and 702 × 16/9 =
    /// 1248. In the last row the height of 760.5 rounds to the even 760, while the width of 1352
    /// comes from the unrounded 760.5; starting from 760 it would be 1351.
    /// </summary>
    [Theory]
    [InlineData(1080f, 0.65f, 1248, 702)]
    [InlineData(1080f, 0.5f, 960, 540)]
    [InlineData(1170f, 0.65f, 1352, 760)]
    public void RenderResolutionIsASixteenByNinePictureRoundedHalfToEven(float side, float factor, int width, int height)
    {
        Assert.Equal((width, height), GameManager.GameResolution(side, factor));
        GameManager.SetGameResolution(Runtime, side, factor);
        QualitySettings q = RenderWorld.Of(Runtime).Quality;
        Assert.Equal((width, height), (q.RenderWidth, q.RenderHeight));
        Assert.False(Runtime.Screen.FullScreen);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1080, 2400)]
    public void TheDeviceHeightIsTheShorterSideWhateverTheOrientation(int w, int h) =>
        Assert.Equal(1080f, SplashManager.ShorterSide(w, h));

    [Fact]
    public void TheSplashSetsTheFrameRateAndGoesToTheShowroomOnce()
    {
        var loading = _world.Create("Loading").AddComponent<TextLabel>();
        SplashManager splash = _world.Create("Splash").AddComponent(new SplashManager { loadingText = loading });
        // One frame lets the splash start; the target frame rate and the device height are only
        // checked after that.
        _world.Frames(1);
        Assert.Equal(GameManager.AppTargetFrameRate, Runtime.Time.TargetFrameRate);
        Assert.Equal(1080f, SplashManager.DeviceDefaultResHeight);

        // The text changes at once but the load waits: the scene is still "Test" after 0.3 s and
        // is the showroom after 0.5 s, although the call was made twice.
        splash.Call_LoadLevel_CarShowroom();
        splash.Call_LoadLevel_CarShowroom();
        Assert.Equal("Loading...", loading.Text);
        _world.Host.RunFor(0.3);
        Assert.Equal("Test", Active);
        _world.Host.RunFor(0.2);
        Assert.Equal(GameProperties.CarShowroom_Scene_Name, Active);
    }

    [Fact]
    public void EnteringTheShowroomWhileConnectedDisconnectsAndStoresSinglePlayer()
    {
        var rooms = new FakeRooms { IsConnected = true };
        // The service has to be in place before the frame that starts ShowroomManager, because the
        // disconnect is expected within that one frame.
        Runtime.SetService<IRoomService>(rooms);
        Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
        _world.Create("Showroom").AddComponent<ShowroomManager>();
        _world.Frames(1);
        Assert.Equal(1, rooms.Disconnects);
        Assert.Equal(GameProperties.SinglePlayer, Runtime.Settings.GetString(GamePrefs.Single_Multi_Pref));
    }

    [Fact]
    public void PlayThenOnlineWithinTheDelayStartsOnlyTheSinglePlayerLoad()
    {
        ShowroomMenu menu = Menu(out SceneObject ui, out TextLabel loading);
        Runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 1);
        _world.Frames(2);
        int starts = 0;
        menu.OnSinglePlayerStart = (map, car) => starts++;

        menu.Call_LoadLevel_SinglePlayer();
        Assert.False(ui.ActiveSelf);
        _world.Host.RunFor(0.2);
        // The single-player load is still pending at 0.2 s, so both the lobby request and the
        // second play request must be ignored. Otherwise the lobby could become active or the
        // start callback could run twice.
        menu.LoadLevel_Lobby();
        menu.Call_LoadLevel_SinglePlayer();
        Assert.Equal("Loading...", loading.Text);
        _world.Host.RunFor(0.6);

        Assert.Equal(1, starts);
        Assert.Equal(GameProperties.Scene2_Name, Active);
    }

    [Fact]
    public void AStoredMapOutsideTheThreeLeavesTheInterfaceHiddenAndLoadsNothing()
    {
        ShowroomMenu menu = Menu(out SceneObject ui, out _);
        Runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 7);
        _world.Frames(2);
        menu.Call_LoadLevel_SinglePlayer();
        // One second is longer than the 0.8 s within which a valid map loads in the test above, so
        // an unchanged scene means that no load was pending.
        _world.Host.RunFor(1.0);
        Assert.False(ui.ActiveSelf);
        Assert.Equal("Test", Active);
    }

    [Fact]
    public void TheOnlineControlOpensTheLobbyAndTheLobbyItsWayBack()
    {
        ShowroomMenu menu = Menu(out _, out _);
        _world.Frames(2);
        menu.LoadLevel_Lobby();
        _world.Frames(2);
        Assert.Equal(GameProperties.Lobby_Scene_Name, Active);

        var car = _world.Create("Car").AddComponent<TextLabel>();
        // Index 12 is the catalogue position, not the number in the name: the label shows that
        // entry without its prefix, "Car 57".
        Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, 12);
        LobbyMenu lobby = _world.Create("Lobby").AddComponent(new LobbyMenu { carNameLabel = car });
        _world.Frames(1);
        Assert.Equal("Car 57", car.Text);
        lobby.LoadLevelCarShowroom();
        _world.Frames(2);
        Assert.Equal(GameProperties.CarShowroom_Scene_Name, Active);
    }

    [Fact]
    public void ThePlaceholderSceneHidesItsObjectsAndOpensMapOne()
    {
        SceneObject hint = _world.Create("Hint");
        // The objects are hidden as soon as the component is added, before any frame, and the null
        // entry must be skipped without an exception.
        _world.Create("Temp").AddComponent(new TempSceneManager { _gameObjects = [hint, null] });
        Assert.False(hint.ActiveSelf);
        _world.Frames(3);
        Assert.Equal(GameProperties.Scene1_Name, Active);
    }

    [Theory]
    [InlineData("SinglePlayer", true)]
    [InlineData("MultiPlayer", false)]
    public void TheWayBackToTheShowroomStaysHiddenFiveSecondsAndInMultiplayerForGood(string mode, bool shown)
    {
        // The mode is held on GameManager itself, not in the test world, so each case sets it
        // before the menu exists and does not depend on what an earlier test left.
        GameManager.SingleMultiPref = mode;
        SceneObject back = _world.Create("Back To Car Select");
        _world.Create("Menus").AddComponent(new MenuManager { _backToCarSelect = back });
        // Checks at 4.9 s and 5.1 s bracket the five-second wait, and ten more seconds show that
        // the multiplayer case is not merely later.
        _world.Host.RunFor(4.9);
        Assert.False(back.ActiveSelf);
        _world.Host.RunFor(0.2);
        Assert.Equal(shown, back.ActiveSelf);
        _world.Host.RunFor(10);
        Assert.Equal(shown, back.ActiveSelf);
    }

    /// <summary>
    /// Builds the menu with just the interface root and the loading label. It runs no frame, so a
    /// caller can store a map choice before the menu starts.
    /// </summary>
    private ShowroomMenu Menu(out SceneObject ui, out TextLabel loading)
    {
        ui = _world.Create("2D UI Root");
        loading = _world.Create("Loading").AddComponent<TextLabel>();
        return _world.Create("Menu").AddComponent(new ShowroomMenu { _2D_UI_Root = ui, loadingText = loading });
    }

    /// <summary>
    /// InRoom stays false, so a recorded disconnect can only come from IsConnected.
    /// </summary>
    private sealed class FakeRooms : IRoomService
    {
        public bool InRoom => false;

        public bool IsConnected { get; set; }

        public int Disconnects { get; private set; }

        public bool IsMine(NetView view) => true;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        /// <summary>
        /// Clears the connection as well as counting, so code that checks again sees itself
        /// offline; a repeated call would push the count past 1.
        /// </summary>
        public void Disconnect()
        {
            Disconnects++;
            IsConnected = false;
        }
    }
}
