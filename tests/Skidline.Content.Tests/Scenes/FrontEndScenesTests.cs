/*
 * Runs the splash, showroom and lobby scenes headlessly and checks how they lead to one another
 * and what they show. Each test loads a scene by name, feeds it scripted key presses where needed,
 * advances the clock with RunFor or Frames, and then reads the active scene, the stored
 * preferences or the scene's components. Input devices are added before the scene is loaded, and
 * the run lengths are chosen to fall between scripted presses, so changing a time in a script
 * usually means changing the run that follows it.
 */
using Skidline.Content.Luts;
using Skidline.Content.Scenes;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Scenes;

public sealed class FrontEndScenesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so settings, input and scenes in
    /// this world start fresh every time and are disposed afterwards.
    /// </summary>
    private readonly TestWorld _w = new();

    public FrontEndScenesTests() => ContentScenes.RegisterAll(_w.Runtime);

    public void Dispose() => _w.Dispose();

    private string Active => _w.Runtime.Scenes.ActiveScene.Name;

    [Fact]
    public void APlainRunOpensTheSplashWhichMovesOnByItselfOrOnAKey()
    {
        Assert.Equal(GameProperties.Splash_Scene_Name, ContentScenes.DefaultScene);
        _w.Runtime.Scenes.LoadSceneNow(SplashScene.Name);
        // Stops 0.2 s short of the splash's duration to show that it is still up; the next run
        // ends 0.6 s past it.
        _w.Host.RunFor(SplashTitle.Duration - 0.2);
        Assert.Equal(SplashScene.Name, Active);
        _w.Host.RunFor(0.8);
        Assert.Equal(ShowroomScene.Name, Active);

        _w.Runtime.Input.AddDevice(InputScript.Parse("0.3 down SPACE\n0.35 up SPACE", "keys"));
        _w.Runtime.Scenes.LoadSceneNow(SplashScene.Name);
        // The key goes down at 0.3 s. This run shows the effect of the key, not of the timer, only
        // while SplashTitle.Duration is longer than 1.0 s.
        _w.Host.RunFor(1.0);
        Assert.Equal(ShowroomScene.Name, Active);
    }

    [Fact]
    public void TheShowroomShowsSixtyPicturedItemsOnlyTheChosenCarAndPlayOnceTheCatalogueIsIn()
    {
        _w.Runtime.Scenes.LoadSceneNow(ShowroomScene.Name);
        ShowroomMenu menu = _w.Runtime.FindObjectOfType<ShowroomMenu>()!;
        Instantiate_LoadPlayerCars holder = _w.Runtime.FindObjectOfType<Instantiate_LoadPlayerCars>()!;
        _w.Frames(2);
        // The play buttons stay hidden while the catalogue is still loading; the same object is
        // checked again below, 1.3 s later, when it must be active.
        Assert.False(holder.playButtons!.ActiveSelf);

        Assert.Equal(60, menu.scrollViewItems.Length);
        for (int i = 0; i < 60; i++)
        {
            UICenterOnClick item = menu.scrollViewItems[i]!;
            // An item's name carries its catalogue index, and it has to match the item's slot,
            // because pictures and cars are looked up by the same number.
            Assert.True(CarouselItem.TryParseCarItem(item.SceneObject.Name, out int n) && n == i);
            Assert.Same(CarPictures.Picture(i), item.GetComponentInChildren<RawImage>()!.Texture);
            Assert.Equal(GameProperties.PlayerCars[i], menu.playerCars[i]!.Name);
        }

        // Guards against several items sharing one picture: 60 indices must give 60 different
        // textures.
        Assert.Equal(60, Enumerable.Range(0, 60).Select(CarPictures.Picture).Distinct().Count());
        Assert.Equal(ColorFilters.All.Count, menu.scrollViewItemsLUT.Length);
        Assert.Equal(Enumerable.Range(0, ColorFilters.All.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), menu.scrollViewItemsLUT.Select(l => l!.SceneObject.Name));
        Assert.Equal([0], Enumerable.Range(0, 60).Where(i => menu.playerCars[i]!.ActiveSelf));
        Assert.Equal("Car 43", menu.carNameLabel!.Text);
        // The shift builds the studio layer's bit, and a zero result means that the main camera's
        // mask leaves that layer out, so the picture studio does not show up in the showroom view.
        Assert.Equal(0, _w.Runtime.FindObjectOfType<Camera>() is { } cam && cam.CompareTag(Tags.MainCamera) ? cam.CullingMask & (1 << CarPictures.StudioLayer) : 0);

        _w.Host.RunFor(1.3);
        Assert.True(holder.playButtons.ActiveSelf);
        Assert.Equal("Done ...", holder.LoadingResText!.Text);
        Assert.False(_w.Runtime.FindObjectOfType<CarPictures>()!.Busy);
        // The studio object must be gone once the pictures are finished.
        Assert.Null(_w.Runtime.Find("Studio 0"));
        _w.Host.RunFor(0.7);
        Assert.Equal(string.Empty, holder.LoadingResText.Text);
    }

    [Fact]
    public void ArrowsPickTheCarAndFilterNumbersTheMapAndEscapeGoesBackToTheSplash()
    {
        // From car 0, RIGHT gives 1, LEFT gives 0 and LEFT again wraps to 59. DOWN wraps the
        // filter from 0 to the last one, and THREE picks map index 2. ESCAPE waits until 2.0 s so
        // that the checks at 1.5 s still see the showroom.
        _w.Runtime.Input.AddDevice(InputScript.Parse("0.5 down RIGHT\n0.55 up RIGHT\n0.6 down LEFT\n0.65 up LEFT\n0.7 down LEFT\n0.75 up LEFT\n0.8 down DOWN\n0.85 up DOWN\n0.9 down THREE\n0.95 up THREE\n2.0 down ESCAPE\n2.05 up ESCAPE", "keys"));
        _w.Runtime.Scenes.LoadSceneNow(ShowroomScene.Name);
        ShowroomMenu menu = _w.Runtime.FindObjectOfType<ShowroomMenu>()!;
        _w.Host.RunFor(1.5);
        Assert.Equal(59, _w.Runtime.Settings.GetInt(GamePrefs.Selected_Car_Pref));
        Assert.Equal("Car Stripes3", menu.carNameLabel!.Text);
        Assert.True(menu.playerCars[59]!.ActiveSelf);
        Assert.Equal(ColorFilters.All.Count - 1, _w.Runtime.Settings.GetInt(GamePrefs.Selected_LUT_Pref));
        Assert.Equal(2, _w.Runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref));
        Assert.Equal("Map 3", menu.mapNameLabel!.Text);
        _w.Host.RunFor(0.7);
        Assert.Equal(SplashScene.Name, Active);
    }

    [Fact]
    public void EscapeInFullScreenOnlyLeavesFullScreen()
    {
        _w.Runtime.Input.AddDevice(InputScript.Parse("0.5 down ESCAPE\n0.55 up ESCAPE", "keys"));
        _w.Runtime.Scenes.LoadSceneNow(ShowroomScene.Name);
        _w.Frames(1);
        // Full screen is entered before the scripted ESCAPE at 0.5 s, so that press finds it on
        // and must be used up by leaving it, without also changing the scene.
        _w.Runtime.FindObjectOfType<Fullscreen>()!.SetTo_FullScreen();
        _w.Host.RunFor(1.0);
        Assert.False(Fullscreen.IsFullScreenNow);
        Assert.Equal(ShowroomScene.Name, Active);
    }

    [Fact]
    public void ASecondVisitKeepsThePicturesOfTheFirst()
    {
        _w.Runtime.Scenes.LoadSceneNow(ShowroomScene.Name);
        _w.Frames(2);
        RenderTexture first = CarPictures.Picture(7);
        _w.Runtime.Scenes.LoadSceneNow(LobbyScene.Name);
        _w.Runtime.Scenes.LoadSceneNow(ShowroomScene.Name);
        // Compared by reference, so a picture drawn again on the second visit would fail even if
        // it looked the same.
        Assert.Same(first, _w.Runtime.FindObjectOfType<ShowroomMenu>()!.scrollViewItems[7]!.GetComponentInChildren<RawImage>()!.Texture);
    }

    [Fact]
    public void TheLobbyHoldsTheOnlineMenuAndEscapeGoesBack()
    {
        _w.Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, 12);
        _w.Runtime.Input.AddDevice(InputScript.Parse("0.5 down ESCAPE\n0.55 up ESCAPE", "keys"));
        _w.Runtime.Scenes.LoadSceneNow(LobbyScene.Name);
        _w.Frames(1);
        NetworkMenu online = _w.Runtime.FindObjectOfType<NetworkMenu>()!;
        Assert.NotNull(online);
        // The room-name button is a picture button: without its picture it is an empty square.
        Texture2D icon = Assert.IsType<Texture2D>(online._regenSceneNrTex);
        // A clear corner together with a mostly opaque pixel somewhere in the middle row shows
        // that the icon has a drawn shape, neither blank nor a filled square.
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Contains(Enumerable.Range(0, icon.Width), x => icon.GetPixel(x, icon.Height / 2).A > 0.5f);
        // The label shows the catalogue name of stored index 12, which is not the number in that
        // name.
        Assert.Equal("Car 57", _w.Runtime.Find("Car Name")!.GetComponent<TextLabel>()!.Text);
        _w.Host.RunFor(0.7);
        Assert.Equal(ShowroomScene.Name, Active);
    }
}
