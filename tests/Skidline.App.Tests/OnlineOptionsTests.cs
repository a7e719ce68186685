/*
 * Checks how the online options are parsed and refused, first on the parser directly and then
 * through whole command-line runs. The runs go through CommandLineRunTests.Run, which hands back
 * the exit code and the error text, so a refusal has to show in both.
 */
using Skidline.App.Composition;

namespace Skidline.App.Tests;

/// <summary>The online options: where the game finds a room server, and what the server refuses.</summary>
public class OnlineOptionsTests
{
    /// <summary>
    /// A null host marks text that must be refused as a whole. A port must lie in 1 to 65535, so 0
    /// and 70000 both fail, and an IPv6 address needs brackets only when a port follows it.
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
        // 42500 is the fallback port: "example.org" gives ("example.org", 42500), while
        // "[::1]:6000" loses its brackets and keeps 6000.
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
    [InlineData("--nick", "a name far too long", "--headless")]
    public void A_bad_online_command_line_says_why_and_exits_with_bad_input(params string[] args)
    {
        (int code, _, string err) = CommandLineRunTests.Run(args);
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.NotEmpty(err.Trim());
    }

    [Fact]
    public void A_server_on_a_taken_port_says_so()
    {
        // Port 0 lets the system pick a free port, and the socket stays bound until the method
        // ends, so the server run below must collide with it.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        (int code, _, string err) = CommandLineRunTests.Run("--server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains("taken", err, StringComparison.Ordinal);
    }
}
