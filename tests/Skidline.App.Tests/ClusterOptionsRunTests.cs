/*
 * Checks a clustered server's options at two levels. Refusals that follow from the options alone
 * go through the whole command line, while those that depend on the room directory or the
 * environment call ClusterSettings.Apply directly, with a lambda in place of the environment
 * lookup. Apply returns the completed config, or null after writing its reason to the error
 * writer.
 */
using System.Net;
using Skidline.App.Composition;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The options of a server that shares its lobby: the address games are sent to and the cluster's secret.</summary>
public class ClusterOptionsRunTests
{
    [Theory]
    [InlineData("--server --advertise 0.0.0.0:42500", "--advertise must be an address games can connect to; '0.0.0.0' means any address of this machine.")]
    [InlineData("--server --advertise [::]:42500", "--advertise must be an address games can connect to; '::' means any address of this machine.")]
    [InlineData("--server --advertise rooms.example.org:0", "--advertise must be HOST or HOST:PORT (port 1 to 65535), not 'rooms.example.org:0'.")]
    [InlineData("--server --advertise bad/host:1", "--advertise must be HOST or HOST:PORT (port 1 to 65535), not 'bad/host:1'.")]
    [InlineData("--server --cluster-secret short", "--cluster-secret must be at least 16 bytes, the same on every server of the cluster.")]
    [InlineData("--headless --frames 1 --advertise rooms.example.org:42500", "--advertise and --cluster-secret are for a dedicated server; give --server too.")]
    public void Is_refused_before_the_server_starts(string arguments, string message)
    {
        (int code, string output, string err) = CommandLineRunTests.Run(arguments.Split(' '));

        Assert.True(code == GameApp.ExitBadInput, $"exit {code}: {err}{output}");
        Assert.Contains(message, err, StringComparison.Ordinal);
        // No "listening" in the output shows that the refusal came before the server reported
        // itself open.
        Assert.DoesNotContain("listening", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are the arguments, the secret the environment lookup returns (null for unset) and
    /// the expected message. The first row supplies a valid secret, so only the address can be at
    /// fault; the other two leave out --bind and get loopback, so only the secret can.
    /// </summary>
    public static TheoryData<string[], string?, string> SharedServers => new()
    {
        // Every address of the machine is no address to send a game to.
        { ["--server", "--bind", "0.0.0.0", "--port", "1", "--cluster-secret", "sixteen bytes or more"], null, "--bind 0.0.0.0 is not an address games can be sent to: give --advertise HOST:PORT" },
        { ["--server", "--port", "1"], null, $"give --cluster-secret SECRET or set {ClusterSettings.SecretVariable}" },
        { ["--server", "--port", "1"], "short", $"{ClusterSettings.SecretVariable} must be at least 16 bytes" },
    };

    [Theory]
    [MemberData(nameof(SharedServers))]
    public void A_server_of_a_shared_lobby_needs_an_address_for_games_and_the_clusters_secret(string[] arguments, string? secretVariable, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        AppOptions? options = null;
        // The real parser runs, but the callback only captures the options and returns 0, so no
        // server starts. If parsing failed before the callback, options would stay null and the
        // assertion below would catch it.
        CommandLine.Invoke(arguments, o =>
        {
            options = o;
            return 0;
        }, stdout, stderr);
        Assert.NotNull(options);

        ServerConfigAndDirectory(options!, secretVariable, stderr, out int code);
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_advertised_address_and_the_secret_from_the_environment_reach_the_server()
    {
        var options = new AppOptions { Server = true, Bind = IPAddress.Any, Advertise = "rooms.example.org:4000" };
        var stderr = new StringWriter();
        // IPAddress.Any is accepted here because Advertise is set, and its port 4000 must win over
        // the 42500 passed in. The lookup answers any variable name with the secret.
        Rooms.Server.ServerConfig? config = ClusterSettings.Apply(new Rooms.Server.ServerConfig(), options, IPAddress.Any, 42500, new SharedRoomDirectory(), stderr, _ => "sixteen bytes or more");
        Assert.NotNull(config);
        Assert.Equal(("rooms.example.org", 4000), config!.Advertise);
        // The secret is compared as UTF-8 bytes; this one is 21 bytes long, above the minimum of
        // 16.
        Assert.Equal("sixteen bytes or more"u8.ToArray(), config.ClusterSecret);
        Assert.Equal(string.Empty, stderr.ToString());

        // Alone, the server needs neither.
        Assert.NotNull(ClusterSettings.Apply(new Rooms.Server.ServerConfig(), new AppOptions { Server = true }, IPAddress.Any, 42500, Rooms.Server.Directory.LocalRoomDirectory.Instance, stderr, _ => null));
    }

    /// <summary>
    /// Mirrors a server start: loopback and port 42500 stand in for options not given, and a null
    /// config becomes the bad-input exit code.
    /// </summary>
    private static void ServerConfigAndDirectory(AppOptions options, string? secretVariable, TextWriter stderr, out int code)
    {
        IPAddress bind = options.Bind ?? IPAddress.Loopback;
        code = ClusterSettings.Apply(new Rooms.Server.ServerConfig(), options, bind, options.Port ?? 42500, new SharedRoomDirectory(), stderr, _ => secretVariable) is null ? GameApp.ExitBadInput : GameApp.ExitOk;
    }
}
