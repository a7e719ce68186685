/*
 * Builds a test world by hand with a room client, physics and the interface system, connects it to
 * an in-process server and creates a room before loading the first map. The test then presses the
 * Lobby button through a simulated pointer, so hit testing and the button's own action are both
 * exercised. SceneObjectAssert finds a button, checks whether it is visible and returns the point
 * to press. Until alternates world frames with short sleeps, because the server works in the
 * background in real time.
 */
using System.Net;
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests;

/// <summary>A map in a room on the real room server on loopback: the Lobby button, pressed where it is drawn, leaves the room for the lobby.</summary>
public sealed class MapLobbyButtonTests
{
    [Fact]
    public void The_lobby_button_in_a_room_map_leaves_the_room_and_opens_the_lobby()
    {
        using var server = new ServerHost();
        // Port 0 lets the system choose a free port; the client reads the chosen one from
        // server.Port, so the server must start first.
        Assert.True(server.Start(IPAddress.Loopback, 0));
        server.RunInBackground();
        using var w = new TestWorld();
        var input = new NextFrameInput();
        RoomClient client;
        using (w.Runtime.MakeCurrent())
        {
            w.Runtime.Screen.SetResolution(1280, 720, false);
            w.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
            // The mode is set in the stored setting and in this static field, so both agree on
            // multiplayer before a scene loads.
            GameManager.SingleMultiPref = GameProperties.MultiPlayer;
            w.Runtime.AddSystem(new PhysicsSystem());
            // Nothing is painted, yet elements still have the screen rectangles that the pointer
            // is aimed at.
            w.Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
            w.Runtime.Input.AddDevice(input);
            client = w.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Host = "127.0.0.1", Port = server.Port }) { NickName = "ann" });
            ContentScenes.RegisterAll(w.Runtime);
            ContentAssets.FillRoomTemplatePool(client.TemplatePool);
            // The same client object is both a system of the runtime and the room service, so code
            // asking for the service shares this connection.
            w.Runtime.SetService<IRoomService>(client);
            // At this rate the 50 frames allowed after the click come to one second of game time.
            w.Runtime.Time.TargetFrameRate = 50;
        }

        // Gives up after 3000 frames. The sleep of a millisecond in each round leaves the server
        // time to answer, and the last check fails with the name of the step that was awaited.
        void Until(Func<bool> done, string what)
        {
            for (int i = 0; i < 3000 && !done(); i++)
            {
                w.Frames(1);
                Thread.Sleep(1);
            }

            Assert.True(done(), $"timed out waiting for: {what}");
        }

        Assert.True(client.Connect());
        Until(() => client.IsConnectedAndReady, "connected");
        Assert.True(client.CreateRoom("drv8 scene 4321", new RoomOptions { Properties = new Dictionary<string, string> { ["map"] = "map 1" } }));
        Until(() => client.InRoom, "in the room");
        // Loaded only once the client is in the room, so that the map opens as a room map.
        w.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[0].SceneName);

        // The exit button that suits a room shows four seconds in.
        w.Host.RunFor(4.5);
        Until(() => PlayerInGame.PlayerCar is not null, "the car in the room");
        // The two exit buttons exclude each other: in a room the one to the car select must stay
        // hidden.
        SceneObjectAssert(w, "Back To Car Select", shown: false);
        Vector2 at = SceneObjectAssert(w, "Return To Lobby", shown: true);
        // Another second without a press shows that the map does not leave the room by itself, so
        // the later change comes from the click.
        w.Host.RunFor(1.0);
        Assert.Equal(MapCatalog.Definitions[0].SceneName, w.Runtime.Scenes.ActiveScene.Name);
        Assert.True(client.InRoom);
        // Moving and pressing are queued as separate steps, in this order, so the pointer is over
        // the button before it goes down.
        input.Then(i => i.SetPointerPosition(at));
        input.Then(i => i.SetPointerButton(0, true));
        w.Frames(6);
        input.Then(i => i.SetPointerButton(0, false));
        // The room is left at once and the lobby follows on the server's answer, well within a second.
        for (int i = 0; i < 50 && w.Runtime.Scenes.ActiveScene.Name != GameProperties.Lobby_Scene_Name; i++)
        {
            w.Frames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(GameProperties.Lobby_Scene_Name, w.Runtime.Scenes.ActiveScene.Name);
        Assert.False(client.InRoom);
    }

    /// <summary>
    /// Looks through the whole active scene, including inactive objects, so that a hidden button is
    /// found and reported as hidden instead of missing. Returns the centre of its rectangle in
    /// screen coordinates.
    /// </summary>
    private static Vector2 SceneObjectAssert(TestWorld w, string name, bool shown)
    {
        var all = new List<UiElement>();
        foreach (Skidline.Engine.Core.SceneObject root in w.Runtime.Scenes.ActiveScene.RootObjects)
        {
            root.GetComponentsInChildren(all, includeInactive: true);
        }

        UiElement? e = all.FirstOrDefault(x => x.SceneObject.Name == name);
        Assert.True(e is not null, $"no '{name}' in {w.Runtime.Scenes.ActiveScene.Name}");
        // ActiveInHierarchy also covers parents: a button under a hidden panel counts as not
        // shown.
        Assert.Equal(shown, e!.SceneObject.ActiveInHierarchy);
        return e.ScreenRect.Center;
    }
}
