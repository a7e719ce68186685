/*
 * Builds the lobby in one pass of creating objects and wiring them together. Build lays out a
 * canvas and a left-hand panel, gives the panel's labels and map buttons to a LobbyMenu, and binds
 * the same menu's methods to the keyboard through MenuKeys. The status and message labels and the
 * version gate go to a NetworkMenu, so they have to exist before it is made. The class keeps no
 * state of its own.
 */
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
        // The backdrop covers the whole canvas, so it must not take pointer hits meant for other
        // things.
        backdrop.RaycastTarget = false;

        // A narrow column at the left edge: the online menu's window takes the middle of the screen.
        Image panel = MenuLayout.Pin(UiFactory.Panel(canvas.Transform, "Lobby Panel", default), 0f, 0.5f, 8f, 0f, 170f, 640f);
        Transform p = panel.Transform;
        UiFactory.Label(p, "Car Caption", new Rect(12, 76, 146, 24), "Car", UiTheme.SmallFontSize).Color = UiTheme.TextDim;
        TextLabel car = UiFactory.Label(p, "Car Name", new Rect(12, 100, 146, 30), string.Empty, UiTheme.FontSize);
        car.Weight = FontWeight.Bold;
        UiFactory.Label(p, "Map Caption", new Rect(12, 136, 146, 24), "Map", UiTheme.SmallFontSize).Color = UiTheme.TextDim;
        TextLabel map = UiFactory.Label(p, "Map Name", new Rect(12, 160, 146, 30), string.Empty, UiTheme.FontSize);
        map.Color = UiTheme.Accent;

        // Made before it is attached to an object, so the buttons below can bind to its methods
        // and fill its button list first.
        var menu = new LobbyMenu { carNameLabel = car, mapNameLabel = map };
        // The order matters: entry i belongs to MapNames[i], and both the button and the number
        // key look it up by that index.
        Action[] select = [menu.Select_Map1, menu.Select_Map2, menu.Select_Map3];
        UiFactory.Button(p, "Back", new Rect(10, 12, 150, UiTheme.ControlHeight), "Back", menu.LoadLevelCarShowroom, primary: true);
        for (int i = 0; i < 3; i++)
        {
            // Rows are 56 units apart, so the three buttons start at 204, 260 and 316, above the
            // status text at 384.
            menu.sceneSelect_UIButtons.Add(UiFactory.Button(p, "Map " + (i + 1).ToString(CultureInfo.InvariantCulture), new Rect(10, 204 + (i * 56), 150, UiTheme.ControlHeight), GameProperties.MapNames[i], select[i]));
        }

        TextLabel status = UiFactory.Label(p, "Status", new Rect(12, 384, 146, 60), string.Empty, UiTheme.SmallFontSize);
        status.WordWrap = true;
        status.Color = UiTheme.TextDim;
        TextLabel message = UiFactory.Label(p, "Message", new Rect(12, 450, 146, 180), string.Empty, UiTheme.SmallFontSize);
        message.WordWrap = true;
        message.Color = UiTheme.Accent;

        SceneObject menuObject = runtime.CreateObject("Lobby Menu");
        menuObject.AddComponent(menu);
        menuObject.AddComponent(new MenuKeys
        {
            OnBack = menu.LoadLevelCarShowroom,
            OnChoose = menu.LoadLevelCarShowroom,
            OnNumber = i => select[i](),
        });
        // The word list is read during Build, from the application's own folder, so the process's
        // working directory does not matter.
        runtime.CreateObject("Chat Filter").AddComponent(new ChatFilter { dirtyWordList = ChatFilter.ReadWordList(Path.Combine(AppContext.BaseDirectory, ChatFilter.WordListFile)) });
        // Every way into the lobby (the menus, --room, back from a map) asks the server's version document first.
        AppVersionGate gate = runtime.CreateObject("Version Gate").AddComponent<AppVersionGate>();
        runtime.CreateObject("Network Menu").AddComponent(new NetworkMenu { loadingText = status, messageText = message, _regenSceneNrTex = RegenerateIcon.Get(), versionGate = gate });
        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();
    }
}
