/*
 * Checks the status port from outside the server process. The first test starts the server, waits
 * for its log to show both listeners, then probes the pages over HTTP with and without the token
 * and ends it. The other two run command lines that must be refused, and check the exit code and
 * the error text.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Skidline.App.Tests;

/// <summary>The dedicated server's status port as an operator starts it: the real executable, probed over loopback.</summary>
public sealed class StatusPortRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; the listener is stopped again so that
    /// the server can take it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// The same token is given once through the environment and once as an option, and both ways
    /// must guard the page alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_with_a_status_port_answers_probes_and_guards_its_page(bool tokenFromEnvironment)
    {
        int port = GameProcess.FreeUdpPort();
        int status = FreeTcpPort();
        // The game binds to all interfaces but the status page to loopback, so the address checked
        // in the log below shows that --status-bind is followed and not --bind.
        string args = $"--server --port {port} --bind 0.0.0.0 --status-bind 127.0.0.1 --status-port {status}";
        using GameProcess server = tokenFromEnvironment
            ? GameProcess.Start(GameProcess.Dll, args, new Dictionary<string, string> { ["SKIDLINE_STATUS_TOKEN"] = "tok-123" })
            : GameProcess.Start(GameProcess.Dll, $"{args} --status-token tok-123");
        // Both lines are awaited, as a request sent before the status listener is up would be
        // refused.
        Assert.True(GameProcess.WaitFor(() => server.Output.Contains("listening", StringComparison.Ordinal) && server.Output.Contains("status at", StringComparison.Ordinal), Bound, server), server.Output);
        Assert.Contains($"status at http://127.0.0.1:{status}/", server.Output, StringComparison.Ordinal);

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{status}/"), Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
        Assert.Contains("skidline_rooms", await http.GetStringAsync("metrics"), StringComparison.Ordinal);
        // Readiness and metrics answered above without a token; the status page must not.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("status")).StatusCode);
        using var asked = new HttpRequestMessage(HttpMethod.Get, "status");
        asked.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "tok-123");
        using HttpResponseMessage answer = await http.SendAsync(asked);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The body has to name this run's own game port, which ties the answer to the server
        // started here.
        Assert.Contains($"\"port\":{port}", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        server.Terminate();
        Assert.True(server.Ended(20_000), server.Output);
    }

    [Fact]
    public void A_taken_status_port_stops_the_server_with_the_reason()
    {
        // The listener stays open for the whole run, so the port is certainly in use when the
        // server tries to bind it.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int status = ((IPEndPoint)taken.LocalEndpoint).Port;
            (int code, _, string err) = CommandLineRunTests.Run("--server", "--port", GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture), "--status-port", status.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(GameApp.ExitBadInput, code);
            Assert.Contains("status port", err, StringComparison.Ordinal);
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// The cases are a status port without --server, port 0, a port that is no number, a token or a
    /// bind address with no status port, and a bind address given as a host name.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--status-port", "9100")]
    [InlineData("--server", "--status-port", "0")]
    [InlineData("--server", "--status-port", "http")]
    [InlineData("--server", "--status-token", "abc")]
    [InlineData("--server", "--status-bind", "127.0.0.1")]
    [InlineData("--server", "--status-port", "9100", "--status-bind", "localhost")]
    public void A_bad_status_command_line_says_why_and_exits_with_bad_input(params string[] args)
    {
        (int code, _, string err) = CommandLineRunTests.Run(args);
        Assert.Equal(GameApp.ExitBadInput, code);
        Assert.NotEmpty(err.Trim());
    }
}
