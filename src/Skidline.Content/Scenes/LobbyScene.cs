using System.Globalization;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer;
using Skidline.Game.Multiplayer.Filter;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>The lobby: the chosen car, the three maps, the online menu, and the way back.</summary>
public static class LobbyScene
{
    public static string Name => GameProperties.Lobby_Scene_Name;

    public static void Build(GameRuntime runtime)
    {
        runtime.CreateObject("Lobby Manager").AddComponent<LobbyManager>();
        Canvas canvas = MenuLayout.Canvas(runtime, "Lobby Canvas");
        Image backdrop = UiFactory.Picture(canvas.Transform, "Backdrop", default, Gallery.GalleryTextures.Backdrop());
        backdrop.Stretch();
        backdrop.RaycastTarget = false;

        Image panel = MenuLayout.Pin(UiFactory.Panel(canvas.Transform, "Lobby Panel", default), 0.5f, 0.5f, 0f, 0f, 620f, 440f);
        Transform p = panel.Transform;
        MenuLayout.Heading(p, "Title", new Rect(28, 18, 560, 44), "Online lobby", UiTheme.TitleFontSize);
        UiFactory.Label(p, "Car Caption", new Rect(28, 80, 120, 32), "Car", UiTheme.SmallFontSize).Color = UiTheme.TextDim;
        TextLabel car = UiFactory.Label(p, "Car Name", new Rect(150, 78, 440, 36), string.Empty, 28f);
        car.Weight = FontWeight.Bold;
        UiFactory.Label(p, "Map Caption", new Rect(28, 124, 120, 32), "Map", UiTheme.SmallFontSize).Color = UiTheme.TextDim;
        TextLabel map = UiFactory.Label(p, "Map Name", new Rect(150, 122, 440, 36), string.Empty, 28f);
        map.Color = UiTheme.Accent;

        var menu = new LobbyMenu { carNameLabel = car, mapNameLabel = map };
        Action[] select = [menu.Select_Map1, menu.Select_Map2, menu.Select_Map3];
        for (int i = 0; i < 3; i++)
        {
            menu.sceneSelect_UIButtons.Add(UiFactory.Button(p, "Map " + (i + 1).ToString(CultureInfo.InvariantCulture), new Rect(28 + (i * 192), 176, 180, UiTheme.ControlHeight), GameProperties.MapNames[i], select[i]));
        }

        TextLabel status = UiFactory.Label(p, "Status", new Rect(28, 250, 564, 34), string.Empty, UiTheme.FontSize, TextAlign.Center);
        status.Color = UiTheme.TextDim;
        TextLabel message = UiFactory.Label(p, "Message", new Rect(28, 286, 564, 56), string.Empty, UiTheme.SmallFontSize, TextAlign.Center);
        message.WordWrap = true;
        message.Color = UiTheme.Accent;
        UiFactory.Button(p, "Back", new Rect(170, 350, 280, 52), "Back to the showroom", menu.LoadLevelCarShowroom, primary: true);

        SceneObject menuObject = runtime.CreateObject("Lobby Menu");
        menuObject.AddComponent(menu);
        menuObject.AddComponent(new MenuKeys
        {
            OnBack = menu.LoadLevelCarShowroom,
            OnChoose = menu.LoadLevelCarShowroom,
            OnNumber = i => select[i](),
        });
        runtime.CreateObject("Chat Filter").AddComponent(new ChatFilter { dirtyWordList = ChatFilter.ReadWordList(Path.Combine(AppContext.BaseDirectory, ChatFilter.WordListFile)) });
        runtime.CreateObject("Network Menu").AddComponent(new NetworkMenu { loadingText = status, messageText = message });
        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();
    }
}
