using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>
/// A create or join that the server sends on to another server: the client leaves, connects there with the
/// ticket it was given and asks again, so the game hears one create or join with the usual answers. Only
/// the answer to the operation in progress may send it away, once, to an address a --connect would take.
/// </summary>
public sealed partial class RoomClient
{
    /// <summary>How often an unanswered connection request is sent again.</summary>
    public const int ConnectRetryMs = 50;

    /// <summary>Servers remembered to fall back on when the usual one cannot be reached.</summary>
    public const int MaxKnownServers = 8;

    private readonly List<(string Host, int Port)> _known = new();
    private Asked? _asked;
    private Redirect? _redirect;
    private string? _lobbyName;
    private int _fallback;

    /// <summary>The create or join in progress, as the game asked for it.</summary>
    private sealed record Asked(Op Op, string Room, RoomOptions? Options);

    /// <summary>A redirect being followed: where to, with which ticket, and whether the target has welcomed the client.</summary>
    private sealed record Redirect(Asked Asked, string Host, int Port, string Ticket)
    {
        public bool Welcomed { get; set; }
    }

    /// <summary>Redirects followed to another server, over the client's life.</summary>
    public int RedirectsFollowed { get; private set; }

    /// <summary>Redirects refused: unasked for, a second in a row, or to an address no client should go to.</summary>
    public int RedirectsRefused { get; private set; }

    /// <summary>The server the client is on now (after a redirect, the room's).</summary>
    public (string Host, int Port)? CurrentServer { get; private set; }

    /// <summary>Servers this client has been on, the one it came through first.</summary>
    public IReadOnlyList<(string Host, int Port)> KnownServers => _known;

    private void Remember(string host, int port)
    {
        if (!_known.Contains((host, port)) && _known.Count < MaxKnownServers)
        {
            _known.Add((host, port));
        }
    }

    /// <summary>Where a connect goes: the configured server, or after it could not be reached, the next one this client knows.</summary>
    private (string Host, int Port) NextServer()
    {
        (string host, int port) = _options.Host is { } h ? (h, _options.Port) : _options.Locator?.Locate() ?? ("127.0.0.1", _options.Port);
        Remember(host, port);
        return _fallback == 0 ? (host, port) : _known[_fallback % _known.Count];
    }

    /// <summary>An address or DNS name a client may be sent to, as --connect takes them; never "any address".</summary>
    internal static bool IsAcceptableHost(string host, int port)
    {
        if (port is < 1 or > 65535 || host.Length is 0 or > Limits.MaxHostBytes || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return false;
        }

        return !IPAddress.TryParse(host, out IPAddress? ip) || !(ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
    }

    private void Redirected(ref WireReader r)
    {
        var op = (Op)r.U8();
        string room = r.Name(Limits.MaxRoomNameBytes);
        string host = r.Str(Limits.MaxHostBytes);
        int port = r.U16();
        string ticket = r.Str(Limits.MaxTicketBytes);
        r.End();

        // Only the answer to what is being asked: a server cannot send an idle client, or one in a room, anywhere.
        if (State != RoomClientState.Joining || _asked is not { } asked || asked.Op != op || asked.Room != room)
        {
            RedirectsRefused++;
            Runtime.Log.Warning($"rooms: a redirect nobody asked for (to {LogText.Printable(host)}) ignored");
            return;
        }

        string? refused = _redirect is not null ? "the room's server sent the room on again"
            : !IsAcceptableHost(host, port) ? "the server named an address that cannot be used for the room"
            : ticket.Length == 0 ? "the server gave no ticket for the room's server"
            : null;
        if (refused is not null)
        {
            RedirectsRefused++;
            Runtime.Log.Warning($"rooms: redirect to {LogText.Printable(host)}:{port} refused: {refused}");
            FailAsked(asked, (short)ReturnCode.ServiceUnavailable, refused);
            BackToLobby();
            return;
        }

        RedirectsFollowed++;
        Runtime.Log.Info($"rooms: room '{LogText.Printable(room)}' is on {LogText.Printable(host)}:{port}; going there");
        _redirect = new Redirect(asked, host, port, ticket);
        NetPeer? old = _server;

        // Forgotten first, so its disconnect is not the game's.
        _server = null;
        old?.Disconnect();
        ForgetRoomList();
        if (!ConnectTo(host, port, ticket))
        {
            GiveUpRedirect((short)ReturnCode.ServiceUnavailable, $"the room's server {LogText.Printable(host)} could not be reached");
        }
    }

    /// <summary>Welcomed by the redirect's target: the operation goes again, there, with nothing said to the game.</summary>
    private bool WelcomedAfterRedirect()
    {
        if (_redirect is not { Welcomed: false } redirect)
        {
            return false;
        }

        redirect.Welcomed = true;
        SendNickname();
        Asked asked = redirect.Asked;
        WireWriter request = asked.Op == Op.CreateRoom
            ? Requests.CreateRoom(_w, asked.Room, Math.Clamp(asked.Options?.MaxPlayers ?? Limits.MaxPlayersPerRoom, 1, Limits.MaxPlayersPerRoom), asked.Options?.IsVisible ?? true, asked.Options?.Properties)
            : Requests.JoinRoom(_w, asked.Room);
        Send(request);
        State = RoomClientState.Joining;
        return true;
    }

    private void FailAsked(Asked asked, short code, string message)
    {
        _asked = null;
        State = IsConnected ? RoomClientState.ConnectedToMaster : RoomClientState.Disconnected;
        if (asked.Op == Op.CreateRoom)
        {
            Fire(c => c.OnCreateRoomFailed(code, message));
        }
        else
        {
            Fire(c => c.OnJoinRoomFailed(code, message));
        }
    }

    /// <summary>The room's server refused the create or join itself (full, taken, gone): the player stays there, in its lobby.</summary>
    private void AfterRedirectFailed()
    {
        if (_redirect is not null)
        {
            BackToLobby();
        }
    }

    /// <summary>After a failed create or join the player is where it was: in the lobby, on whatever server it is on now.</summary>
    private void BackToLobby()
    {
        _redirect = null;
        if (_lobbyName is { } lobby && IsConnected && State == RoomClientState.ConnectedToMaster && Send(Requests.JoinLobby(_w, lobby)))
        {
            State = RoomClientState.JoiningLobby;
        }
    }

    /// <summary>
    /// The room's server turned the client away or could not be reached: the game hears the create or join
    /// fail, and the client goes back to the server it came through, whose welcome the game hears as after a connect.
    /// </summary>
    private void GiveUpRedirect(short code, string message)
    {
        Redirect? redirect = _redirect;
        _redirect = null;
        _server = null;
        State = RoomClientState.Disconnected;
        if (redirect is not null)
        {
            FailAsked(redirect.Asked, code, message);
        }

        Connect();
    }

    private bool ConnectTo(string host, int port, string? ticket)
    {
        // A server handling events as they arrive now and then leaves a first connection request unanswered
        // (one connect in ten on loopback here), so the request is repeated every 50 ms rather than LiteNetLib's
        // 500 ms; still five seconds in all before the server counts as unreachable.
        _net ??= new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            MaxFragmentsCount = Limits.ClientMaxFragments,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            ReconnectDelay = ConnectRetryMs,
            MaxConnectAttempts = 5000 / ConnectRetryMs,
        };
        if (!_net.IsRunning && !_net.Start())
        {
            Runtime.Log.Warning("rooms: no local UDP port for the client");
            return false;
        }

        new ConnectRequest(_options.Key, AppVersion, NickName, Ticket: ticket).Write(_w.Reset());
        try
        {
            _server = _net.Connect(NetUtils.MakeEndPoint(host, port), _w.Span);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            Runtime.Log.Warning($"rooms: cannot reach {LogText.Printable(host)}: {e.Message}");
            return false;
        }

        CurrentServer = (host, port);
        Remember(host, port);
        State = _redirect is not null ? RoomClientState.Joining : RoomClientState.Connecting;
        return true;
    }
}
