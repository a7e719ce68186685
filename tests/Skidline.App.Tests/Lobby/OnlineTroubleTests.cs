/*
 * Runs the lobby against a room server that the rig can stop and start, and reads the result from
 * the menu's error line, the Reconnect button and the active scene. Causes is registered on the
 * client and collects each disconnect reason, so a test can compare the player's text with what
 * the client was told. Two tests also serve a version document on the server's port number and
 * check which version the client then announces. The document server has to be running before the
 * rig is built, because the client's version is settled on the way online.
 */
using System.Net;
using Skidline.Content.Scenes;
using Skidline.Engine.Networking;
using Skidline.Game.Multiplayer;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Lobby;

/// <summary>What the lobby shows when the server goes away or turns the game down, and how the player gets back online.</summary>
public sealed class OnlineTroubleTests
{
    /// <summary>Keeps the cause the room client gives with each disconnect.</summary>
    private sealed class Causes : IRoomCallbacks
    {
        /// <summary>
        /// In order of arrival: the first entry is the original disconnect, and later ones can come
        /// from failed attempts to get back.
        /// </summary>
        public readonly List<string> Seen = [];

        /// <summary>The reason in the words the player reads.</summary>
        public void OnDisconnected(RoomDisconnect disconnect) => Seen.Add(disconnect.Reason);
    }

    [Fact]
    public void When_the_server_stops_under_the_lobby_its_reason_stays_on_the_error_line_and_the_lobby_comes_back_with_the_server()
    {
        using var rig = new LobbyRig();
        var causes = new Causes();
        // Registered before the lobby is reached, so the first disconnect cannot be missed.
        rig.Client.AddCallbackTarget(causes);
        rig.InLobby();

        rig.StopServer();
        rig.Until(() => causes.Seen.Count > 0, "the disconnect", frames: 10_000);
        Assert.Equal("The server stopped.", causes.Seen[0]);
        rig.Until(() => rig.ErrorLine == causes.Seen[0], "the reason on the error line");
        Assert.NotNull(rig.Draw.Shown(NetworkMenu.ReconnectText));
        // Two seconds past ErrorSeconds, the time after which the line would otherwise clear, show
        // that the reason stays up while the game is offline.
        rig.World.Host.RunFor(NetworkMenu.ErrorSeconds + 2);
        // Compares with the last cause, not the first, since attempts made during the wait may
        // have failed with reasons of their own.
        Assert.Equal(causes.Seen[^1], rig.ErrorLine);
        Assert.Equal(LobbyScene.Name, rig.Scene);

        // No press needed: the lobby keeps trying, a little less often each time.
        rig.StartServer();
        rig.InLobby();
        // Once online the line does expire: one second beyond ErrorSeconds it must be empty.
        rig.World.Host.RunFor(NetworkMenu.ErrorSeconds + 1);
        Assert.Equal(string.Empty, rig.ErrorLine);
        Assert.Equal(LobbyScene.Name, rig.Scene);
    }

    [Fact]
    public void Reconnect_goes_online_again_at_once()
    {
        using var rig = new LobbyRig();
        var causes = new Causes();
        rig.Client.AddCallbackTarget(causes);
        rig.InLobby();
        rig.StopServer();
        rig.Until(() => causes.Seen.Count > 0, "the disconnect", frames: 10_000);
        // The server is back before the press, so the attempt that the button starts has something
        // to reach.
        rig.StartServer();

        rig.ClickText(NetworkMenu.ReconnectText);
        // Checked straight after the click, without waiting for a condition, so that the change of
        // state is put down to the button and not to a later automatic attempt.
        Assert.NotEqual(Skidline.Engine.Networking.RoomClientState.Disconnected, rig.Client.State);
        rig.InLobby();
        Assert.Equal(LobbyScene.Name, rig.Scene);
    }

    [Fact]
    public void A_server_of_another_version_refuses_the_game_with_its_reason_on_the_error_line()
    {
        // The server wants version 2 while the client announces 1 when no document tells it
        // otherwise, so the handshake is refused.
        using var rig = new LobbyRig(new ServerConfig { AppVersion = "2" });
        var causes = new Causes();
        rig.Client.AddCallbackTarget(causes);
        rig.Until(() => causes.Seen.Count > 0, "the refusal");
        rig.Until(() => rig.ErrorLine == causes.Seen[0], "the reason on the error line");
        Assert.Equal("this server runs version 2: update the game", rig.ErrorLine);
        // The refusal leaves the client offline with Reconnect on offer.
        Assert.False(rig.Client.IsConnected);
        Assert.NotNull(rig.Draw.Shown(NetworkMenu.ReconnectText));
    }

    [SkippableFact]
    public void The_version_document_of_the_server_the_game_connects_to_decides_the_version_it_announces()
    {
        using var dir = new TempFolder();
        string file = dir.File("version.json");
        File.WriteAllText(file, """{"serviceAppVersion":"2"}""");
        int port = GameProcess.FreeUdpPort();
        // FreeUdpPort gives 0 when it finds no port, and the test is then skipped, not failed. The
        // number must be known in advance because the document server and the room server share
        // it.
        Skip.If(port == 0, "no free UDP port on loopback");
        using Composition.VersionDocServer? doc = Composition.VersionDocServer.TryStart(IPAddress.Loopback, port, file, _ => { });
        Assert.NotNull(doc);

        // The room server accepts only version 2, so reaching the lobby already shows that the
        // document's value was announced.
        using var rig = new LobbyRig(new ServerConfig { AppVersion = "2" }, port: port);
        rig.InLobby();
        Assert.Equal("2", rig.Client.AppVersion);
    }

    /// <summary>
    /// The first version is too long. In the second, the raw string leaves the backslash for the
    /// JSON parser, which turns the escape into control character 7 after the "2".
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"serviceAppVersion":"a version string far too long for the room protocol"}""")]
    [InlineData("""{"serviceAppVersion":"2\u0007"}""")]
    public void A_version_the_protocol_cannot_carry_is_refused_where_it_is_read(string body)
    {
        using var dir = new TempFolder();
        string file = dir.File("version.json");
        File.WriteAllText(file, body);
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        using Composition.VersionDocServer? doc = Composition.VersionDocServer.TryStart(IPAddress.Loopback, port, file, _ => { });
        Assert.NotNull(doc);

        using var rig = new LobbyRig(port: port);
        rig.InLobby();
        // The document's value is dropped and the client stays at version 1, which this rig's
        // default server accepts; the log entry shows that the value was read and turned down.
        Assert.Equal("1", rig.Client.AppVersion);
        Assert.Contains(rig.World.LogSink.Entries, e => e.Message.Contains("cannot carry", StringComparison.Ordinal));
    }

    [Fact]
    public void When_the_server_stops_under_a_map_the_lobby_it_returns_to_shows_why()
    {
        // Map index 0 is the one whose scene is Scene1_Name, which the wait below looks for.
        using var rig = new LobbyRig(before: w => w.Runtime.Settings.SetInt(Torvane.EditorTools.GamePrefs.Selected_Map_Pref, 0));
        var causes = new Causes();
        rig.Client.AddCallbackTarget(causes);
        rig.InLobby();
        rig.ClickText(NetworkMenu.CreateText);
        rig.Until(() => rig.Scene == Torvane.EditorTools.GameProperties.Scene1_Name, "the map", frames: 20_000);

        rig.StopServer();
        // The scene name alone is not enough: the menu must exist too before its error line can be
        // read.
        rig.Until(() => rig.Scene == LobbyScene.Name && rig.Menu is not null, "back in the lobby", frames: 20_000);
        Assert.NotEmpty(causes.Seen);
        // The new lobby tries to go online again at once; meanwhile the player reads why the map ended.
        rig.Until(() => rig.ErrorLine == causes.Seen[0], "the reason on the error line");
    }
}
