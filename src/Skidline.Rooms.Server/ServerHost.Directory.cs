using System.Collections.Concurrent;
using System.Net;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server.Directory;

namespace Skidline.Rooms.Server;

/// <summary>
/// The host's side of the room directory: the state machine's questions go out as tasks, and every answer
/// (and every report's end) comes back as a posted action that the server's thread runs under the gate,
/// so the state machine never waits, never locks and never sees another thread.
/// </summary>
public sealed partial class ServerHost : IDirectoryQueries
{
    /// <summary>How soon after a change of its rooms the server reports again.</summary>
    public const int ChangeReportDelayMs = 50;

    /// <summary>A directory that has not answered by then is taken as unavailable.</summary>
    public static readonly TimeSpan DirectoryTimeout = TimeSpan.FromSeconds(5);

    private readonly IRoomDirectory _directory;
    private readonly bool _shared;
    private readonly RedirectTickets? _tickets;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<int, Ticketed> _ticketOf = new();
    private Ticketed? _acceptingTicket;
    private bool _reporting, _listing;
    private long _nextReport, _lastReport = long.MinValue / 2, _reportedChanges = -1, _nextListing;
    private long _lobbyVersion;
    private int _reportedPlayers, _reportedRooms;
    private long _directoryErrors, _directoryCalls;

    /// <summary>This server as the directory hands it out; set by <see cref="Start"/>.</summary>
    public DirectoryServer? Self { get; private set; }

    /// <summary>Directory calls answered or given up, over the host's life.</summary>
    public long DirectoryCalls => Interlocked.Read(ref _directoryCalls);

    /// <summary>Directory calls that failed or timed out, over the host's life.</summary>
    public long DirectoryErrors => Interlocked.Read(ref _directoryErrors);

    /// <summary>Runs what came back from the directory; on the server's thread, under the gate.</summary>
    private void DrainAnswers()
    {
        while (_posted.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                CallbackErrors++;
                _log?.Invoke($"directory answer failed: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="call"/> and posts <paramref name="then"/> with its result, or with the default
    /// when it threw or took longer than <see cref="DirectoryTimeout"/>. A call that completes at once posts
    /// before this returns.
    /// </summary>
    private void Ask<T>(Func<CancellationToken, Task<T>> call, Action<bool, T?> then)
    {
        var cancel = new CancellationTokenSource(DirectoryTimeout, _clock);
        Task<T> task;
        try
        {
            task = call(cancel.Token).WaitAsync(DirectoryTimeout, _clock);
        }
        catch (Exception e)
        {
            task = Task.FromException<T>(e);
        }

        task.ContinueWith(
            done =>
            {
                cancel.Dispose();
                Interlocked.Increment(ref _directoryCalls);
                T? result = default;
                bool answered = done.IsCompletedSuccessfully;
                if (answered)
                {
                    result = done.GetAwaiter().GetResult();
                }
                else
                {
                    Interlocked.Increment(ref _directoryErrors);
                    _log?.Invoke($"room directory: {LogText.Escape(done.Exception?.GetBaseException().Message ?? "no answer in time")}");
                }

                _posted.Enqueue(() => then(answered, result));
                _wake.Set();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Tell(Func<CancellationToken, Task> call, Action then) =>
        Ask<bool>(
            async cancel =>
            {
                await call(cancel).ConfigureAwait(false);
                return true;
            },
            (_, _) => then());

    void IDirectoryQueries.Place(int client, long ask, string room, int maxPlayers, string nickname)
    {
        DirectoryServer self = Self ?? new DirectoryServer("", "", 0);
        Ask(
            cancel => _directory.Place(room, maxPlayers, self.ServerId, cancel),
            (_, placement) => _server.Answer(client, ask, placement switch
            {
                { Outcome: PlacementOutcome.Placed, Server: { } at } when at.ServerId == self.ServerId => DirectoryAnswer.Of(AnswerKind.Here),
                { Outcome: PlacementOutcome.Placed, Server: { } at } => SendTo(at, Op.CreateRoom, room, nickname),
                { Outcome: PlacementOutcome.NameTaken } => DirectoryAnswer.Of(AnswerKind.Taken),
                { Outcome: PlacementOutcome.NoCapacity } => DirectoryAnswer.Of(AnswerKind.Full),
                _ => DirectoryAnswer.Of(AnswerKind.Unavailable),
            }, Now));
    }

    void IDirectoryQueries.Locate(int client, long ask, string room, string nickname)
    {
        string self = Self?.ServerId ?? "";
        Ask(
            cancel => _directory.Locate(room, cancel),
            (answered, at) => _server.Answer(client, ask, !answered ? DirectoryAnswer.Of(AnswerKind.Unavailable)
                : at is null || at.ServerId == self ? DirectoryAnswer.Of(AnswerKind.NotFound)
                : SendTo(at, Op.JoinRoom, room, nickname), Now));
    }

    /// <summary>
    /// A redirect to a server the directory published. Its address is checked as a client's --connect is, so
    /// a broken or hostile entry sends nobody anywhere.
    /// </summary>
    private DirectoryAnswer SendTo(DirectoryServer at, Op op, string room, string nickname)
    {
        if (_tickets is null || !IsReachableHost(at.Host) || at.Port is < 1 or > 65535 || at.ServerId.Length is 0 or > Limits.MaxHostBytes + 8)
        {
            _log?.Invoke($"room directory: server '{LogText.Escape(at.ServerId)}' has no address clients can be sent to ('{LogText.Escape(at.Host)}' port {at.Port})");
            return DirectoryAnswer.Of(AnswerKind.Unavailable);
        }

        return new DirectoryAnswer(AnswerKind.Elsewhere, at.Host, at.Port, _tickets.Mint(op, room, nickname, at.ServerId));
    }

    /// <summary>An address or DNS name a client can connect to: not empty, not too long, not "any address".</summary>
    public static bool IsReachableHost(string host)
    {
        if (host.Length is 0 or > Limits.MaxHostBytes || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return false;
        }

        return !IPAddress.TryParse(host, out IPAddress? ip) || !(ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
    }

    private (ReturnCode Code, string Message, Ticketed? Claims) CheckTicket(string ticket, string nickname, IPEndPoint presenter)
    {
        if (_tickets is null || Self is null)
        {
            return (ReturnCode.BadTicket, "this server takes no redirects", null);
        }

        TicketProblem problem = _tickets.Check(ticket, nickname, Self.ServerId, presenter.ToString(), out Ticketed? claims);
        if (problem != TicketProblem.None)
        {
            Refuse(ReturnCode.BadTicket);
            _log?.Invoke($"redirect ticket refused ({problem}) for '{LogText.Escape(nickname)}'");
            return (ReturnCode.BadTicket, RedirectTickets.Explain(problem), null);
        }

        return (ReturnCode.Ok, "", claims);
    }

    /// <summary>Reports this server when due and fetches the others' rooms; one of each in flight at a time.</summary>
    private void TalkToDirectory(long now)
    {
        if (!_shared || Self is not { } self || _stopping)
        {
            return;
        }

        bool changed = _server.RoomChanges != _reportedChanges;
        if (!_reporting && (now >= _nextReport || (changed && now >= _lastReport + ChangeReportDelayMs)))
        {
            _reporting = true;
            _reportedChanges = _server.RoomChanges;
            _lastReport = now;
            _nextReport = now + _config.DirectoryReportMs;
            List<DirectoryRoom> rooms = _server.ReportRooms();
            _reportedPlayers = _server.ClientCount;
            _reportedRooms = rooms.Count;
            var report = new ServerReport(self, _config.MaxRooms, _config.MaxClients, _reportedPlayers, rooms);
            Tell(cancel => _directory.Publish(report, cancel), () => _reporting = false);
        }

        if (!_listing && now >= _nextListing)
        {
            _listing = true;
            _nextListing = now + _config.LobbyIntervalMs;
            long since = _lobbyVersion;
            Ask(cancel => _directory.Lobby(since, cancel), (_, changes) =>
            {
                _listing = false;
                if (changes is not null)
                {
                    TakeLobby(changes, self.ServerId);
                }
            });
        }
    }

    /// <summary>The other servers' rooms into this server's lobby, each checked against the protocol's limits first.</summary>
    private void TakeLobby(LobbyChanges changes, string self)
    {
        var rooms = new List<RoomListEntry>(Math.Min(changes.Rooms?.Count ?? 0, RoomServer.MaxOtherRooms));
        int seen = 0;
        foreach (LobbyRoom? room in changes.Rooms ?? [])
        {
            if (++seen > 2 * RoomServer.MaxOtherRooms)
            {
                break;
            }

            if (room is not null && room.ServerId != self && DirectoryChecks.Entry(room) is { } entry)
            {
                rooms.Add(entry);
            }
        }

        _lobbyVersion = changes.Version;
        _server.SetOtherRooms(changes.Full, rooms, changes.PlayersOnline - _reportedPlayers, changes.RoomCount - _reportedRooms);
    }

    /// <summary>Leaving on purpose: the directory hears now, so this server's rooms leave every lobby at once.</summary>
    private void Withdraw()
    {
        if (_shared && Self is { } self)
        {
            Tell(cancel => _directory.Withdraw(self.ServerId, cancel), static () => { });
        }
    }
}
