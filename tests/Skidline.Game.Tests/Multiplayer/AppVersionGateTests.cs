/*
 * Checks that AppVersionGate fetches a document over HTTP and passes the version found there to
 * the room service, or leaves the configured version alone. DocServer answers on a loopback port
 * with a fixed status and body. Run creates the gate, lets a frame start the request, waits for it
 * to complete, and runs two more frames so that the gate can act on the answer. The tests then
 * compare the gate's outcome with the version held by VersionService.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Skidline.Engine.Logging;
using Skidline.Engine.Networking;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Multiplayer;

public sealed class AppVersionGateTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly VersionService _service = new();

    /// <summary>
    /// Registered before Run creates the gate, so that the service is there when the gate needs it.
    /// </summary>
    public AppVersionGateTests() => _world.Runtime.SetService<IRoomService>(_service);

    public void Dispose() => _world.Dispose();

    private sealed class VersionService : IRoomService
    {
        public bool InRoom => false;

        /// <summary>
        /// Starts at "1", so an expected "1" in the tests means that the gate left it alone.
        /// </summary>
        public string AppVersion { get; set; } = "1";

        public bool IsMine(NetView view) => true;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect()
        {
        }
    }

    /// <summary>A one-document web server on a free loopback port.</summary>
    private sealed class DocServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public DocServer(int status, string body)
        {
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            // Runs up to its first await before returning, so the server is already waiting for a
            // request when the constructor ends.
            _ = Serve(status, body);
        }

        public int Port { get; }

        public string? PathAsked { get; private set; }

        private async Task Serve(int status, string body)
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Closing the listener makes the pending wait throw, so this is the normal way
                    // out of the loop.
                    return;
                }

                // Recorded before the response is sent, so a test that has seen the request
                // complete can read it.
                PathAsked = ctx.Request.Url?.AbsolutePath;
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.StatusCode = status;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick a free port. It is released again before returning, so an
        // address built from it has no listener until DocServer starts one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // Synchronous on purpose: the current runtime belongs to this thread, and an await may resume on another.
    private AppVersionGate Run(string host)
    {
        AppVersionGate gate = _world.Create("Version Gate").AddComponent<AppVersionGate>();
        // Must be set before the first frame, which starts the request and fills Pending.
        gate.documentHost = host;
        _world.Frames(1);
        Assert.NotNull(gate.Pending);
        // Blocks in real time for up to 30 seconds without advancing the world.
        Assert.True(SpinWait.SpinUntil(() => gate.Pending.IsCompleted, TimeSpan.FromSeconds(30)));
        _world.Frames(2);
        Assert.True(gate.Done);
        return gate;
    }

    [Fact]
    public void ServerDownKeepsTheConfiguredVersionAndSaysSo()
    {
        AppVersionGate gate = Run($"http://127.0.0.1:{FreePort()}");
        Assert.Equal(WebOutcome.ConnectionError, gate.Outcome);
        Assert.Equal("1", _service.AppVersion);
        Assert.True(_world.LogSink.Contains(LogLevel.Info, AppVersionGate.DefaultMessage));
    }

    [Theory]
    [InlineData(200, """{"serviceAppVersion":"2"}""", "2")]
    [InlineData(200, """{"maxConnectedPlayersToApp":40,"timeElapsed":1.5,"playerName":"x","serviceAppVersion":"7"}""", "7")]
    [InlineData(404, "<html><body>Not Found</body></html>", "1")]
    [InlineData(200, """{"maxConnectedPlayersToApp":40}""", "1")]
    [InlineData(200, "[1,2]", "1")]
    [InlineData(200, "", "1")]
    public void DocumentDecidesTheAnnouncedVersion(int status, string body, string expected)
    {
        using var server = new DocServer(status, body);
        AppVersionGate gate = Run($"http://127.0.0.1:{server.Port}");
        Assert.Equal(AppVersionGate.DocumentPath, server.PathAsked);
        // The outcome reflects the HTTP status only. A 200 reply with an empty body, an array or
        // no serviceAppVersion still counts as Success, yet the version stays "1".
        Assert.Equal(status == 200 ? WebOutcome.Success : WebOutcome.ProtocolError, gate.Outcome);
        Assert.Equal(expected, _service.AppVersion);
    }
}
