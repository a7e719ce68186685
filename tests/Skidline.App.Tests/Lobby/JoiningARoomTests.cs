/*
 * Checks that the lobby refuses a map the game does not have, both when joining someone's room and
 * when creating one. Each test works the real menu through LobbyRig, waits for the error line,
 * then runs more frames to see that the player is still in the lobby.
 */
using Skidline.Content.Scenes;
using Skidline.Engine.Networking;
using Skidline.Game.Multiplayer;
using Skidline.Rooms.Client;

namespace Skidline.App.Tests.Lobby;

public sealed class JoiningARoomTests
{
    [Theory]
    [InlineData("map 9")]
    [InlineData("moon")]
    public void A_room_on_a_map_this_game_lacks_is_refused_on_the_error_line_and_the_player_stays_in_the_lobby(string map)
    {
        using var rig = new LobbyRig();
        RoomClient other = rig.Other("host");
        Assert.True(other.Connect());
        rig.Until(() => other.IsConnectedAndReady, "the other player online");
        // The other player runs without scenes, so it can open a room on any map name.
        Assert.True(other.CreateRoom("drv8 scene 666", new RoomOptions { Properties = new Dictionary<string, string> { ["map"] = map } }));
        rig.Until(() => other.InRoom, "the other player's room");

        rig.InLobby();
        rig.ClickText(NetworkMenu.JoinText);
        rig.Until(() => rig.ErrorLine.Length > 0, "the error line");
        Assert.Equal(NetworkMenu.JoinFailedPrefix + NetworkMenu.UnknownMapText, rig.ErrorLine);
        rig.Until(() => rig.Client.InLobby, "back in the lobby");
        // A wrong scene change or a leftover status text would need some frames to show, so the
        // checks wait one more second of game time.
        rig.World.Host.RunFor(1.0);
        Assert.Equal(LobbyScene.Name, rig.Scene);
        Assert.Equal(string.Empty, rig.World.Runtime.Find("Status")!.GetComponent<Skidline.Engine.UI.TextLabel>()!.Text);
        Assert.False(rig.Menu!._create_Join_Buttons_Pressed);
    }

    [Fact]
    public void Creating_a_room_on_a_stored_map_this_game_lacks_is_refused_on_the_error_line()
    {
        // Stored before the lobby scene loads, so the menu finds map 7 when it starts.
        using var rig = new LobbyRig(before: w => w.Runtime.Settings.SetInt(Torvane.EditorTools.GamePrefs.Selected_Map_Pref, 7));
        rig.InLobby();
        rig.ClickText(NetworkMenu.CreateText);
        rig.Until(() => rig.ErrorLine.Length > 0, "the error line");
        Assert.Equal(NetworkMenu.CreateUnknownMapText, rig.ErrorLine);
        rig.World.Host.RunFor(0.5);
        Assert.False(rig.Client.InRoom);
        Assert.Equal(LobbyScene.Name, rig.Scene);
        // The button shows its normal text again, so the player can make another attempt.
        Assert.Equal(NetworkMenu.CreateText, rig.Menu!.btnCreateText);
    }
}
