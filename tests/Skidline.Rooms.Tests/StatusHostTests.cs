/*
 * Tests a room server's HTTP endpoints by driving both real servers in one process and reading
 * back status JSON, HTML page, metrics and health answers. xUnit builds a new instance for each
 * test, so the constructor starts a fresh room server and Dispose tears it down. A test first
 * calls StartStatus for the base address, then makes room traffic through HostileClient, and
 * finally fetches paths with Get. Clients advance only while Until runs, because it pumps them on
 * the test's own thread, so each wait for a network effect goes through it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.Rooms.Status;

namespace Skidline.Rooms.Tests;

/// <summary>
/// The dedicated server's HTTP side on the real Kestrel host over loopback, beside the real room host with
/// clients on the wire: what a prober, a Prometheus scrape and a person at the page see.
/// </summary>
[Collection(nameof(StatusHostTests))]
public sealed class StatusHostTests : IDisposable
{
    /// <summary>
    /// Concurrent because the server logs while running in the background, and Until may read the
    /// queue at the same time to build its failure message.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private readonly ServerHost _server;
    /// <summary>
    /// Until pumps the clients in this list and Dispose closes them, so a client must be added
    /// before anything waits on it.
    /// </summary>
    private readonly List<HostileClient> _clients = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Stays null until StartStatus has run, which is why Dispose uses a null-conditional call.
    /// </summary>
    private StatusHost? _status;

    public StatusHostTests()
    {
        // The limit of 3 pairs with the three bad messages sent in the kick test; change both
        // together.
        _server = new ServerHost(new ServerConfig { KickAfterViolations = 3 }, _log.Enqueue);
        // Port 0 lets the system pick a free port, so the real number is read from _server.Port
        // afterwards.
        Assert.True(_server.Start(IPAddress.Loopback, 0));
        _server.RunInBackground();
    }

    /// <summary>
    /// Call it once per test: the field holds one host, and Dispose releases only the one stored
    /// last. The returned address ends in a slash, so "health/live" resolves directly beneath it.
    /// </summary>
    private async Task<Uri> StartStatus(string? token = null)
    {
        _status = await StatusHost.StartAsync(_server, IPAddress.Loopback, 0, token);
        return new Uri($"http://127.0.0.1:{_status.Port}/");
    }

    private HostileClient Connect(string nick)
    {
        var c = new HostileClient("127.0.0.1");
        _clients.Add(c);
        c.Connect(_server.Port, nick);
        // Waits for either outcome, so a refusal fails at once with its reason in the next
        // assertion instead of running into the timeout.
        Until(() => c.Welcomed || c.Closed is not null, $"{nick} answered");
        Assert.True(c.Welcomed, $"{nick} refused: {c.Closed}");
        return c;
    }

    /// <summary>
    /// Checks the condition before pumping, so one that already holds returns at once. Otherwise it
    /// pumps the clients about every 2 ms, and after 10 seconds fails with the awaited event and
    /// the server log.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting for {what}; log: {string.Join(" | ", _log)}");
            foreach (HostileClient c in _clients)
            {
                c.Pump();
            }

            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// An error status comes back as a value, since SendAsync does not throw for 401 or 503. The
    /// response is returned as well so that tests can inspect its headers.
    /// </summary>
    private async Task<(HttpStatusCode Code, string Body, HttpResponseMessage Response)> Get(Uri uri, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        HttpResponseMessage response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    [Fact]
    public async Task Health_answers_as_probes_expect_and_readiness_ends_with_the_room_port()
    {
        Uri at = await StartStatus();
        (HttpStatusCode live, _, _) = await Get(new Uri(at, "health/live"));
        (HttpStatusCode ready, _, _) = await Get(new Uri(at, "health/ready"));
        Assert.Equal(HttpStatusCode.OK, live);
        Assert.Equal(HttpStatusCode.OK, ready);

        // Read-only: nothing but GET is served.
        using HttpResponseMessage post = await _http.PostAsync(new Uri(at, "status"), new StringContent("{}"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);

        // Only the room server stops here; the HTTP host keeps answering. Readiness must therefore
        // turn to 503 while liveness stays 200.
        _server.Stop();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(new Uri(at, "health/ready"))).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get(new Uri(at, "health/live"))).Code);
    }

    [Fact]
    public async Task A_room_and_a_kick_show_in_the_status_the_page_and_the_metrics_with_hostile_names_escaped()
    {
        Uri at = await StartStatus();
        const string nick = "<img src=x onerror=alert(1)>";
        const string room = "<b>r&1</b>";
        HostileClient ann = Connect(nick);
        ann.Send(Requests.CreateRoom(ann.W, room, 10, true, new Dictionary<string, string> { ["map"] = "map 2" }));
        Until(() => ann.InRoom, "the room created");

        HostileClient mallory = Connect("mallory");
        // Three messages reach the KickAfterViolations limit set in the constructor, and the wait
        // below sees the kick as a closed connection.
        for (int i = 0; i < 3; i++)
        {
            mallory.Send(mallory.W.Reset().U8(0xEE));
        }

        Until(() => mallory.Closed is not null, "mallory kicked");

        (HttpStatusCode code, string json, _) = await Get(new Uri(at, "status"));
        Assert.Equal(HttpStatusCode.OK, code);
        using (JsonDocument doc = JsonDocument.Parse(json))
        {
            JsonElement rooms = doc.RootElement.GetProperty("rooms");
            JsonElement r = Assert.Single(rooms.EnumerateArray());
            Assert.Equal(room, r.GetProperty("name").GetString());
            Assert.Equal("map 2", r.GetProperty("map").GetString());
            // GetString decodes JSON escapes, so the nickname must come back exactly as sent even
            // though the raw text checked below may not contain "<img".
            Assert.Equal(nick, Assert.Single(r.GetProperty("players").EnumerateArray()).GetProperty("nickname").GetString());
            Assert.True(r.GetProperty("ageSeconds").GetDouble() >= 0);
            JsonElement kick = Assert.Single(doc.RootElement.GetProperty("kicks").EnumerateArray());
            Assert.Equal("mallory", kick.GetProperty("nickname").GetString());
            Assert.StartsWith("too many bad messages", kick.GetProperty("reason").GetString(), StringComparison.Ordinal);
            // Two clients connected, but the kicked one no longer counts.
            Assert.Equal(1, doc.RootElement.GetProperty("server").GetProperty("players").GetInt32());
        }

        // JSON read as HTML by a careless consumer still carries no markup.
        Assert.DoesNotContain("<img", json, StringComparison.Ordinal);

        (code, string page, HttpResponseMessage pageResponse) = await Get(at);
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal("text/html", pageResponse.Content.Headers.ContentType?.MediaType);
        // GetValues throws when the header is absent, so a missing policy fails the test too.
        Assert.Contains("default-src 'none'", string.Join(";", pageResponse.Headers.GetValues("Content-Security-Policy")), StringComparison.Ordinal);
        Assert.DoesNotContain("<img", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>r", page, StringComparison.Ordinal);
        // The absence checks above would also pass if the names were left out; this and the next
        // line prove they are shown, encoded. In the room name the ampersand is encoded too: "r&1"
        // becomes "r&amp;1".
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", page, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;r&amp;1&lt;/b&gt;", page, StringComparison.Ordinal);
        Assert.Contains("map 2", page, StringComparison.Ordinal);
        Assert.Contains("mallory", page, StringComparison.Ordinal);
        Assert.Contains("http-equiv=\"refresh\"", page, StringComparison.Ordinal);

        (code, string metrics, _) = await Get(new Uri(at, "metrics"));
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Contains("skidline_rooms{", metrics, StringComparison.Ordinal);
        // (?m) anchors the pattern to a single line and [^}]* skips whatever labels it carries.
        // The closing $ makes the value exactly 1, so 10 would not match.
        Assert.Matches(@"(?m)^skidline_rooms\{[^}]*\} 1$", metrics);
        Assert.Matches(@"(?m)^skidline_players\{[^}]*\} 1$", metrics);
        Assert.Matches(@"(?m)^skidline_kicks_total\{[^}]*reason=""too many bad messages""[^}]*\} 1$", metrics);
        // Traffic totals vary from run to run, so this checks only that the first digit is not
        // zero: 250 passes, 0 does not.
        Assert.Matches(@"(?m)^skidline_messages_received_total\{[^}]*\} [1-9]", metrics);
        Assert.Matches(@"(?m)^skidline_received_bytes_total\{[^}]*\} [1-9]", metrics);
        Assert.Matches(@"(?m)^skidline_sent_bytes_total\{[^}]*\} [1-9]", metrics);
        Assert.Matches(@"(?m)^skidline_relay_duration_seconds_count\{[^}]*\} [1-9]", metrics);

        // The server's own histogram, since the last scrape: every quantile is there, and the slowest of the messages above took some time.
        foreach (string q in new[] { "0.5", "0.99", "0.999", "1" })
        {
            // Doubled braces and quotes are escapes of the interpolated verbatim string; the regex
            // for the first value contains quantile="0.5". A zero is accepted here, but NaN is
            // not.
            Assert.Matches($@"(?m)^skidline_relay_latency_seconds\{{[^}}]*quantile=""{q}""[^}}]*\}} [0-9]", metrics);
        }

        // Quantile 1 is the maximum, and the group captures its value up to the next whitespace.
        // Parsing uses the invariant culture so a decimal point reads the same on any machine.
        string slowest = System.Text.RegularExpressions.Regex.Match(metrics, @"(?m)^skidline_relay_latency_seconds\{[^}]*quantile=""1""[^}]*\} (\S+)").Groups[1].Value;
        Assert.True(double.Parse(slowest, System.Globalization.CultureInfo.InvariantCulture) > 0, metrics);
        Assert.Matches(@"(?m)^skidline_messages_refused_total\{[^}]*kind=""broken or forbidden""[^}]*\} [1-9]", metrics);
        Assert.Contains("skidline_buffered_calls_held_bytes", metrics, StringComparison.Ordinal);
        Assert.Contains("dotnet_process_memory_working_set_bytes", metrics, StringComparison.Ordinal);
        Assert.Contains("dotnet_gc_", metrics, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_connection_counts_by_its_reason()
    {
        Uri at = await StartStatus();
        // Connect is not used because it asserts a welcome, and this client must be turned away.
        var bad = new HostileClient("127.0.0.1");
        _clients.Add(bad);
        bad.Connect(_server.Port, "x", key: "not the game");
        Until(() => bad.Closed is not null, "the wrong key refused");
        (_, string metrics, _) = await Get(new Uri(at, "metrics"));
        // The transport repeats an unanswered request, so a slow answer may count the same refusal twice.
        Assert.Matches(@"(?m)^skidline_connections_refused_total\{[^}]*reason=""[A-Za-z]+""[^}]*\} [1-3]$", metrics);
    }

    [Fact]
    public async Task The_token_guards_the_status_and_the_page_but_not_health_or_metrics()
    {
        Uri at = await StartStatus("s3cret-token");
        // The empty path resolves to the base address, which is the HTML page.
        foreach (string path in new[] { "status", "" })
        {
            Uri uri = new(at, path);
            (HttpStatusCode none, string body, HttpResponseMessage r) = await Get(uri);
            Assert.Equal(HttpStatusCode.Unauthorized, none);
            Assert.Equal("Bearer", r.Headers.WwwAuthenticate.Single().Scheme);
            // Ignoring case covers both the JSON property and any heading in the page, so a
            // refusal reveals neither.
            Assert.DoesNotContain("rooms", body, StringComparison.OrdinalIgnoreCase);
            // One character short here and a longer token next: a match on a shared prefix must
            // not be enough in either direction.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Get(uri, "s3cret-toke")).Code);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Get(uri, "s3cret-token-and-more")).Code);
            Assert.Equal(HttpStatusCode.OK, (await Get(uri, "s3cret-token")).Code);
        }

        foreach (string path in new[] { "metrics", "health/live", "health/ready" })
        {
            Assert.Equal(HttpStatusCode.OK, (await Get(new Uri(at, path))).Code);
        }
    }

    public void Dispose()
    {
        // The status host goes first because it was started on top of _server, which must outlive
        // it.
        _status?.Dispose();
        foreach (HostileClient c in _clients)
        {
            c.Dispose();
        }

        _server.Dispose();
        _http.Dispose();
    }
}
