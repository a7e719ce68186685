/*
 * Answers HTTP requests for AppVersionGate.DocumentPath with the bytes of one file, and anything
 * else with 404. TryStart builds the address prefix; the constructor starts the listener and sets
 * off Serve, which handles one request at a time until Dispose closes the listener. The file is
 * read anew for each request, so a replaced document is served without a restart.
 */
using System.Net;
using System.Text;
using Skidline.Game.Multiplayer;

namespace Skidline.App.Composition;

/// <summary>Serves the version document from a file the operator may replace while the server runs.</summary>
internal sealed class VersionDocServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _file;

    private VersionDocServer(string prefix, string file)
    {
        _file = file;
        _listener.Prefixes.Add(prefix);
        _listener.Start();
        // The task is not awaited: Serve runs to its first wait for a request and then returns
        // here, so construction does not block.
        _ = Serve();
    }

    /// <summary>Listens on <paramref name="bind"/>:<paramref name="port"/>; null (with a log line) when it cannot.</summary>
    public static VersionDocServer? TryStart(IPAddress bind, int port, string file, Action<string> log)
    {
        string host = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? "+" : bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind.ToString();
        string prefix = $"http://{host}:{port}/";
        try
        {
            var server = new VersionDocServer(prefix, file);
            log($"version document {file} served at {prefix.TrimEnd('/')}{AppVersionGate.DocumentPath}");
            return server;
        }
        catch (HttpListenerException e)
        {
            // This does not end the run: RunServer carries on without the document.
            log($"cannot serve the version document on {prefix}: {e.Message}");
            return null;
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is how Dispose ends
                // this loop.
                return;
            }

            try
            {
                byte[] body;
                // AbsolutePath leaves out the query, so a request with "?x=1" still matches. A
                // file absent at this check gives 404.
                if (ctx.Request.Url?.AbsolutePath == AppVersionGate.DocumentPath && File.Exists(_file))
                {
                    body = await File.ReadAllBytesAsync(_file).ConfigureAwait(false);
                    ctx.Response.ContentType = "application/json";
                }
                else
                {
                    ctx.Response.StatusCode = 404;
                    body = Encoding.UTF8.GetBytes("Not Found");
                }

                await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException)
            {
                // A client that went away mid-answer; the next one is served as usual.
            }
        }
    }

    public void Dispose() => _listener.Close();
}
