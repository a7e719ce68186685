using System.Collections;
using System.Text.Json;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;

namespace Skidline.Game.Multiplayer;

/// <summary>The published version document; keys the game does not read are kept for the makers' tools.</summary>
public sealed record MaxConnectedPlayers
{
    public int maxConnectedPlayersToApp;
    public float timeElapsed;
    public string? playerName;
    public string? serviceAppVersion;
}

/// <summary>How a web request ended.</summary>
public enum WebOutcome
{
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// Fetches the version document once, on the first frame of its scene, and announces the version found there
/// to the room service. The request runs in the background; the frame loop only polls it.
/// </summary>
public sealed class AppVersionGate : Component
{
    public const string DocumentPath = "/android/json/drv8-android.json";
    public const string DefaultMessage = "'AppSettings.AppVersion' set to Default";
    public const string VersionFromText = "App version ";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The longest version the room protocol carries, in UTF-8 bytes: a longer one would be refused at every connect.</summary>
    public const int MaxVersionBytes = 32;

    public const int MaxDocumentBytes = 1 << 16;

    /// <summary>Scheme, host and port of the web server; empty takes the room server the game goes online with.</summary>
    public string documentHost = string.Empty;

    /// <summary>How long the request may take before it counts as a connection error.</summary>
    public float timeoutSeconds = 4f;

    private HttpClient? _http;

    /// <summary>The request in flight, if any (tests await it instead of counting frames).</summary>
    public Task<(WebOutcome Outcome, string Body)>? Pending { get; private set; }

    /// <summary>The routine has finished, whatever the outcome.</summary>
    public bool Done { get; private set; }

    public WebOutcome? Outcome { get; private set; }

    /// <summary>Where the document is read: from the room server this run goes online with; null when the run names none.</summary>
    public string? DocumentUrl =>
        documentHost.Length > 0 ? documentHost.TrimEnd('/') + DocumentPath
        : Runtime.GetService<RoomServerAddress>() is { } server ? server.WebRoot + DocumentPath
        : null;

    protected override void Start() => StartRoutine(Fetch());

    protected override void OnDestroy()
    {
        _http?.Dispose();
        _http = null;
    }

    private IEnumerator Fetch()
    {
        if (DocumentUrl is not { } url)
        {
            Log.Info(DefaultMessage);
            Done = true;
            yield break;
        }

        // The document is a few bytes: a server that sends more is not read into memory.
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(timeoutSeconds), MaxResponseContentBufferSize = MaxDocumentBytes };
        Pending = Get(_http, url);
        while (!Pending.IsCompleted)
        {
            yield return null;
        }

        // A request that failed in a way not caught below still ends the gate: the lobby waits on it to connect.
        (WebOutcome outcome, string body) = Pending.IsCompletedSuccessfully ? Pending.GetAwaiter().GetResult() : (WebOutcome.ConnectionError, string.Empty);
        Outcome = outcome;
        Apply(outcome, body);
        _http.Dispose();
        _http = null;
        Done = true;
    }

    private void Apply(WebOutcome outcome, string body)
    {
        if (outcome == WebOutcome.ConnectionError)
        {
            Log.Info(DefaultMessage);
            return;
        }

        MaxConnectedPlayers? doc = Read(body);
        // A document without the key would announce no version at all and lock the player out: keep ours.
        if (doc?.serviceAppVersion is not { } version || Runtime.GetService<IRoomService>() is not { } service)
        {
            return;
        }

        // Refused here, where it is read, rather than by the server at every connect.
        if (System.Text.Encoding.UTF8.GetByteCount(version) > MaxVersionBytes || version.Any(char.IsControl))
        {
            Log.Warning($"The version document names a version the room service cannot carry (over {MaxVersionBytes} bytes or with control characters); the game keeps {service.AppVersion}.");
            return;
        }

        service.AppVersion = version;
        Log.Info($"{VersionFromText}{version} from {DocumentUrl}");
    }

    /// <summary>The record in <paramref name="body"/>, or null when it is not a JSON object of it.</summary>
    public static MaxConnectedPlayers? Read(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<MaxConnectedPlayers>(body, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task<(WebOutcome, string)> Get(HttpClient http, string url)
    {
        try
        {
            using HttpResponseMessage response = await http.GetAsync(url).ConfigureAwait(false);
            string body;
            try
            {
                body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (HttpRequestException)
            {
                return (WebOutcome.DataProcessingError, string.Empty);
            }

            return (response.IsSuccessStatusCode ? WebOutcome.Success : WebOutcome.ProtocolError, body);
        }
        catch (HttpRequestException)
        {
            return (WebOutcome.ConnectionError, string.Empty);
        }
        catch (TaskCanceledException)
        {
            return (WebOutcome.ConnectionError, string.Empty);
        }
        catch (InvalidOperationException)
        {
            return (WebOutcome.ConnectionError, string.Empty);
        }
    }
}
