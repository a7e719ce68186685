using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Status;

/// <summary>
/// The dedicated server's HTTP side on Kestrel: health probes, Prometheus metrics, the status JSON and page.
/// Every endpoint only reads; a token, when set, guards the JSON and the page, never health or metrics.
/// </summary>
public sealed class StatusHost : IAsyncDisposable, IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly WebApplication _app;
    private readonly ServerMetrics _metrics;
    private readonly MeterProvider _provider;

    private StatusHost(WebApplication app, MeterProvider provider, ServerMetrics metrics, int port)
    {
        _app = app;
        _provider = provider;
        _metrics = metrics;
        Port = port;
    }

    /// <summary>Open connections at once, ample for probes, a scraper and a few people at the page.</summary>
    public const int MaxConnections = 64;

    /// <summary>The TCP port it listens on (the one asked for, or the free one picked for 0).</summary>
    public int Port { get; }

    /// <summary>Starts listening on <paramref name="bind"/>:<paramref name="port"/>; throws <see cref="IOException"/> when the port is taken.</summary>
    public static async Task<StatusHost> StartAsync(ServerHost host, IPAddress bind, int port, string? token)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;

            // Only small GETs are served: a peer cannot make the server hold bodies, big headers or a crowd of sockets.
            k.Limits.MaxConcurrentConnections = MaxConnections;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            k.Listen(bind, port);
        });
        WebApplication app = builder.Build();
        var metrics = new ServerMetrics(host);
        MeterProvider provider = OpenTelemetry.Sdk.CreateMeterProviderBuilder()
            .AddMeter(ServerMetrics.MeterName)
            .AddRuntimeInstrumentation()
            .AddView(ServerMetrics.RelayDuration, new ExplicitBucketHistogramConfiguration { Boundaries = ServerMetrics.RelayBuckets })
            .AddPrometheusExporter()
            .Build();
        BearerToken? guard = string.IsNullOrEmpty(token) ? null : new BearerToken(token);

        app.MapGet("/health/live", () => Results.Text("live\n"));
        app.MapGet("/health/ready", () => host.Listening ? Results.Text("ready\n") : Results.Text("not ready\n", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapPrometheusScrapingEndpoint("/metrics", provider, null, null);
        app.MapGet("/status", (HttpContext ctx) => Guarded(ctx, guard, () => Results.Json(StatusSnapshot.Take(host), Json)));
        app.MapGet("/", (HttpContext ctx) => Guarded(ctx, guard, () =>
        {
            // Nothing on the page runs or loads: a nickname that slipped past the escaping still could not.
            ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            return Results.Content(StatusPage.Render(StatusSnapshot.Take(host)), "text/html; charset=utf-8");
        }));

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            provider.Dispose();
            metrics.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "";
        int bound = Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) ? uri.Port : port;
        return new StatusHost(app, provider, metrics, bound);
    }

    private static IResult Guarded(HttpContext ctx, BearerToken? guard, Func<IResult> answer)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        if (guard is not null && !guard.Accepts(ctx.Request.Headers.Authorization))
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return Results.Text("a bearer token is required\n", statusCode: StatusCodes.Status401Unauthorized);
        }

        return answer();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _provider.Dispose();
        _metrics.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
