/*
 * Checks who receives key presses in the lobby: the nickname field while it has the keyboard, or
 * the screen's shortcuts. TextEntryActive tells which of them is in charge, and the stored map
 * index shows whether a digit got through as a shortcut. One test gives the keyboard back with
 * Escape, the other by taking the field off the screen.
 */
using Skidline.Content.Scenes;
using Skidline.Engine.Input;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.App.Tests.Lobby;

public sealed class TypingInTheLobbyTests
{
    [Fact]
    public void A_nickname_with_digits_and_Enter_types_into_the_field_without_changing_the_map_or_the_scene()
    {
        using var rig = new LobbyRig();
        rig.InLobby();
        // Starts from map index 0, so a 2 or a 3 leaking out of the typed text would show as index
        // 1 or 2.
        rig.World.Runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 0);
        string before = rig.Client.NickName;

        rig.Click(rig.NicknameField());
        Assert.True(rig.World.Runtime.Input.TextEntryActive, "the click gave the nickname field the keyboard");
        rig.Type("r2d3f");
        rig.Press(Key.Enter);
        // A second of frames lets any scene change set off by Enter happen before the checks.
        rig.World.Host.RunFor(1.0);

        Assert.Equal(LobbyScene.Name, rig.Scene);
        Assert.Equal(0, rig.World.Runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref, 0));
        Assert.Equal("Map 1", rig.World.Runtime.Find("Map Name")!.GetComponent<Skidline.Engine.UI.TextLabel>()!.Text);
        // The five typed characters go after the existing name, and the result is cut at
        // MaxNameLength: a name of 8 gives 13 characters, or the limit if that is smaller.
        Assert.Equal((before + "r2d3f")[..Math.Min(before.Length + 5, NetworkMenu.MaxNameLength)], rig.Client.NickName);
        Assert.False(Fullscreen.IsFullScreenNow);

        // Escape ends the typing; the keys are the screen's shortcuts again.
        rig.Press(Key.Escape);
        Assert.False(rig.World.Runtime.Input.TextEntryActive);
        rig.Press(Key.Three);
        // Keys count maps from one and the setting from zero, so Three stores 2.
        Assert.Equal(2, rig.World.Runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref, 0));
    }

    [Fact]
    public void A_field_that_is_no_longer_shown_holds_no_keys()
    {
        using var rig = new LobbyRig();
        rig.InLobby();
        rig.Click(rig.NicknameField());
        Assert.True(rig.World.Runtime.Input.TextEntryActive);

        // Offline, the menu's window and its field are gone: the digits pick the map again.
        rig.StopServer();
        // Waits for the Reconnect button as well as the disconnect, so the menu has already been
        // drawn in its offline form.
        rig.Until(() => !rig.Client.IsConnected && rig.Draw.Shown(NetworkMenu.ReconnectText) is not null, "offline", frames: 10_000);
        Assert.False(rig.World.Runtime.Input.TextEntryActive);
        rig.Press(Key.Two);
        Assert.Equal(1, rig.World.Runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref, 0));
    }
}
