namespace Skidline.App;

/// <summary>What a run was asked to do, from the command line.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Run this many frames, then exit 0; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Scene { get; init; }

    public string? DataDir { get; init; }

    public string? InputScript { get; init; }

    /// <summary>Seed of the game's random source; null seeds from the clock (and the run logs the seed it used).</summary>
    public int? Seed { get; init; }

    /// <summary>Write the mix to this WAV file, paced by simulated time, instead of the sound card.</summary>
    public string? AudioOut { get; init; }

    /// <summary>Start on map 1, 2 or 3 with <see cref="Car"/> instead of the start scene.</summary>
    public int? Map { get; init; }

    /// <summary>Catalogue index of the car for <see cref="Map"/> (0 … 59); null drives car 0 and leaves the stored choice alone.</summary>
    public int? Car { get; init; }

    /// <summary>Write one CSV row per physics step of the driven car to this file.</summary>
    public string? Telemetry { get; init; }

    /// <summary>Draw the run's telemetry into this PNG when the run ends (needs <see cref="Telemetry"/>).</summary>
    public string? Plot { get; init; }

    /// <summary>Open the window hidden (screenshots under Xvfb).</summary>
    public bool HiddenWindow { get; init; }

    /// <summary>Run the room server headless instead of the game.</summary>
    public bool Server { get; init; }

    /// <summary>The room server's UDP port: the one a dedicated or embedded server binds, and the default for <see cref="Connect"/>.</summary>
    public int? Port { get; init; }

    /// <summary>The address a dedicated or embedded server listens on; loopback when absent.</summary>
    public System.Net.IPAddress? Bind { get; init; }

    /// <summary>A remote room server as HOST or HOST:PORT; absent, the game hosts or joins one on this machine.</summary>
    public string? Connect { get; init; }

    /// <summary>With <see cref="Server"/>: serve this JSON file as the version document over HTTP on the same port number.</summary>
    public string? VersionDoc { get; init; }

    /// <summary>With <see cref="Server"/>: the TCP port of the health, metrics and status endpoints; absent, none.</summary>
    public int? StatusPort { get; init; }

    /// <summary>With <see cref="StatusPort"/>: the address it listens on; absent, <see cref="Bind"/>'s.</summary>
    public System.Net.IPAddress? StatusBind { get; init; }

    /// <summary>With <see cref="StatusPort"/>: the bearer token the status JSON and page require; absent, the environment's or none.</summary>
    public string? StatusToken { get; init; }

    /// <summary>Go online from the lobby and join the room of this name, creating it when it is not listed.</summary>
    public string? Room { get; init; }

    /// <summary>The nickname to play online under (stored as the player's).</summary>
    public string? Nick { get; init; }

    /// <summary>With <see cref="Server"/>: HOST or HOST:PORT that clients are sent to when their room lives here (behind NAT or a load balancer); absent, the bound address and port.</summary>
    public string? Advertise { get; init; }

    /// <summary>With <see cref="Server"/>: the secret every server of one cluster signs redirects with; absent, the environment's.</summary>
    public string? ClusterSecret { get; init; }

    /// <summary>With <see cref="Server"/>: the version every game must announce; absent, any.</summary>
    public string? AppVersion { get; init; }

    /// <summary>With <see cref="Server"/>: join the room cluster at this address (redis://HOST:PORT or localhost[:PORT]); absent, the server runs alone.</summary>
    public string? Cluster { get; init; }

    /// <summary>With <see cref="Cluster"/>: the TCP ports for the other servers and for cluster clients; absent, the defaults.</summary>
    public int? SiloPort { get; init; }

    public int? GatewayPort { get; init; }

    /// <summary>With <see cref="Cluster"/>: the players this server takes before new rooms go elsewhere; absent, its connection limit.</summary>
    public int? Capacity { get; init; }

    /// <summary>With <see cref="Server"/>: the word list nicknames are filtered with; absent, the copy next to the server.</summary>
    public string? WordList { get; init; }

    /// <summary>A ghost file to replay beside the car on the map.</summary>
    public string? Ghost { get; init; }
}
