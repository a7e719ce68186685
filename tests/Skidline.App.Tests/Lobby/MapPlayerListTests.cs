using Skidline.Game.Multiplayer;
using Skidline.Rooms.Client;
using Torvane.EditorTools;

namespace Skidline.App.Tests.Lobby;

/// <summary>The player list a player reads in a room's map, as others come and go on the real room server.</summary>
public sealed class MapPlayerListTests
{
    [Fact]
    public void A_player_who_joins_the_room_appears_in_the_list_on_the_map_and_goes_from_it_when_they_leave()
    {
        using var rig = new LobbyRig(before: w => w.Runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 0));
        rig.InLobby();
        rig.ClickText(NetworkMenu.CreateText);
        rig.Until(() => rig.Scene == GameProperties.Scene1_Name, "the map", frames: 20_000);
        // Past the list's first fill and the car's spawn, so only the room's news can bring a newcomer in.
        rig.World.Host.RunFor(2.0);
        rig.Until(() => rig.Draw.Shown("1" + PlayerInGame.PlayersInSceneText) is not null, "the list of one");
        Assert.NotNull(rig.Draw.Shown(PlayerInGame.YouText + rig.Client.LocalPlayer!.NickName));

        RoomClient bob = rig.Other("bob");
        Assert.True(bob.Connect());
        rig.Until(() => bob.IsConnectedAndReady, "bob online");
        Assert.True(bob.JoinRoom(rig.Client.RoomName!));
        rig.Until(() => rig.Draw.Shown(" bob") is not null, "bob in the list on the map");
        Assert.NotNull(rig.Draw.Shown("2" + PlayerInGame.PlayersInSceneText));

        Assert.True(bob.LeaveRoom());
        rig.Until(() => rig.Client.Players.Count == 1, "ann's game told bob left");
        // The catcher counts the frame before as still shown: two frames on, only what they drew counts.
        rig.Frame();
        rig.Frame();
        Assert.NotNull(rig.Draw.Shown("1" + PlayerInGame.PlayersInSceneText));
        Assert.Null(rig.Draw.Shown(" bob"));
        Assert.Equal(GameProperties.Scene1_Name, rig.Scene);
    }
}
