/*
 * Checks how online settings turn into a running or refused game, from the parsing of a server
 * address up to a live server on loopback. Bad command lines run through the app's own entry and
 * must end with the bad-input exit code and a written reason. The version test goes deeper: it
 * parses options, builds a server config from them, starts the server and steps a client by frames
 * until its disconnect cause arrives.
 */
using Skidline.App.Composition;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The online options: where the game finds a room server, and what the server refuses.</summary>
public class OnlineOptionsTests
{
    /// <summary>
    /// A null host marks text that must be rejected: port 0 and 70000 fall outside 1 to 65535. Bare
    /// "::1" must come back whole with the default 42500, not be split at a colon.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", 42500)]
    [InlineData("192.168.1.20:5000", "192.168.1.20", 5000)]
    [InlineData("[::1]:6000", "::1", 6000)]
    [InlineData("[fe80::1]", "fe80::1", 42500)]
    [InlineData("::1", "::1", 42500)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData("host:x", null, 0)]
    [InlineData(":5000", null, 0)]
    [InlineData("[::1", null, 0)]
    [InlineData("", null, 0)]
    public void A_server_address_is_host_and_optional_port(string text, string? host, int port)
    {
        var parsed = OnlineRooms.ParseServer(text, 42500);
        Assert.Equal(host is null ? null : (host, port), parsed);
    }

    [Theory]
    [InlineData("--server", "--connect", "example.org")]
    [InlineData("--server", "--bind", "not-an-address")]
    [InlineData("--server", "--port", "0")]
    [InlineData("--connect", "host:99999", "--headless")]
    [InlineData("--room", "my room", "--headless")]
    [InlineData("--room", "drv8 scene 12345", "--headless")]
    [InlineData("--nick", "", "--headless")]
    [InlineData("--server", "--app-version", "")]
    [InlineData("--headless", "--app-version", "2.0")]
    [InlineData("--server", "--app-version", "1.0.0-a-version-far-too-long-for-the-protocol")]
    [InlineData("--nick", "a name far too long", "--headless")]
    public void A_bad_online_command_line_says_why_and_exits_with_bad_input(params string[] args)
    {
        (int code, _, string err) = CommandLineRunTests.Run(args);
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.NotEmpty(err.Trim());
    }

    [Fact]
    public void A_dedicated_server_of_one_version_refuses_a_game_of_another_with_the_reason()
    {
        AppOptions? options = null;
        // The callback only captures the parsed options and returns 0, so Invoke starts no server
        // here.
        Assert.Equal(0, CommandLine.Invoke(["--server", "--app-version", "2.0"], o => { options = o; return 0; }, TextWriter.Null, TextWriter.Null));
        (Skidline.Rooms.Server.ServerConfig config, _, _) = Composition.OnlineRooms.ServerConfigFor(options!, TextWriter.Null)!.Value;
        using var server = new Skidline.Rooms.Server.ServerHost(config);
        Assert.True(server.Start(System.Net.IPAddress.Loopback, 0));
        server.RunInBackground();

        using var world = new TestWorld();
        var old = world.Runtime.AddSystem(new Skidline.Rooms.Client.RoomClient(new Skidline.Rooms.Client.RoomClientOptions { Host = "127.0.0.1", Port = server.Port, AppVersion = "1.9" }) { NickName = "ann" });
        var causes = new List<string>();
        old.AddCallbackTarget(new DisconnectCause(causes));
        old.Connect();
        // The client advances only when its world is stepped, while the server runs in the
        // background, so the loop alternates frames with short sleeps and stops at the first
        // cause.
        for (int i = 0; i < 3000 && causes.Count == 0; i++)
        {
            world.Frames(1);
            Thread.Sleep(1);
        }

        // Single also fails if the refusal is reported twice.
        Assert.Equal("AppVersionMismatch: this server runs version 2.0: update the game", Assert.Single(causes));
    }

    private sealed class DisconnectCause(List<string> causes) : Skidline.Engine.Networking.IRoomCallbacks
    {
        public void OnDisconnected(string cause) => causes.Add(cause);
    }

    [Fact]
    public void A_server_on_a_taken_port_says_so()
    {
        // Port 0 makes the system pick a free port, and this socket holds it until the test ends,
        // so the server's own bind must fail.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        (int code, _, string err) = CommandLineRunTests.Run("--server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains("taken", err, StringComparison.Ordinal);
    }
}
