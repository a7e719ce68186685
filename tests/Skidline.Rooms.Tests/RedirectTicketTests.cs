/*
 * Checks the ticket that travels with a redirect, both over the network and directly on
 * RedirectTickets. The theory first obtains a genuine one: mallory asks a front server that holds
 * no rooms to create one and is redirected to s2. The chosen misuse then presents that ticket
 * wrongly, or leaves it out, and a refusal is expected. The last test needs no server, as it mints
 * and checks on one RedirectTickets, whose memory of earlier uses decides the result.
 */
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.Rooms.Server.Directory;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>The server a room is placed on takes only the ticket its redirect carried: once, in time, for that player.</summary>
public sealed class RedirectTicketTests : LoopbackRig
{
    /// <summary>
    /// A clock running a fixed span ahead of the real one. System here is the inherited
    /// TimeProvider.System, not the namespace.
    /// </summary>
    private sealed class Ahead(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + by;
    }

    /// <summary>
    /// These strings select the cases of the switch below, except "expired", which has none and
    /// runs through default.
    /// </summary>
    public static TheoryData<string> Misuses => new() { "forged", "expired", "replayed", "another player's", "for another server", "missing" };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void The_target_server_refuses_a_ticket_that_is(string misuse)
    {
        var directory = new SharedRoomDirectory();
        ServerHost front = Own(directory.StartServer("s1", new ServerConfig { MaxRooms = 0 }));
        // Only the target's clock is moved, so a ticket just minted by s1 looks eleven seconds old
        // on s2. The case holds only while tickets live for less than that.
        ServerHost target = Own(directory.StartServer("s2", clock: misuse == "expired" ? new Ahead(TimeSpan.FromSeconds(11)) : null));
        // Without room capacity s3 cannot be chosen for the room, which makes the redirect to s2
        // certain.
        ServerHost other = Own(directory.StartServer("s3", new ServerConfig { MaxRooms = 0 }));
        Until(() => directory.LiveServers().Count == 3, "every server reported");

        using var mallory = Hostile("127.0.0.2");
        mallory.Connect(front.Port, "mallory");
        Until(() => mallory.Welcomed, "mallory on the front server");
        mallory.Send(Requests.CreateRoom(mallory.W, "r", 10, true, null));
        Until(() => mallory.Redirect is not null, "the redirect");
        (string host, int port, string ticket) = mallory.Redirect!.Value;
        Assert.Equal(("127.0.0.1", target.Port), (host, port));

        using var eve = Hostile("127.0.0.3");
        switch (misuse)
        {
            case "forged":
                char[] bent = ticket.ToCharArray();
                // Swapping to 'B' when the character is already 'A' guarantees that the ticket
                // really changes.
                bent[ticket.Length / 2] = bent[ticket.Length / 2] == 'A' ? 'B' : 'A';
                eve.Connect(target.Port, "mallory", ticket: new string(bent));
                break;
            case "replayed":
                mallory.Connect(target.Port, "mallory", ticket: ticket);
                Until(() => mallory.Welcomed, "the first use taken");
                mallory.Send(Requests.CreateRoom(mallory.W, "r", 10, true, null));
                Until(() => mallory.InRoom, "the room made with it");
                eve.Connect(target.Port, "mallory", ticket: ticket);
                break;
            case "another player's":
                eve.Connect(target.Port, "eve", ticket: ticket);
                break;
            case "for another server":
                eve.Connect(other.Port, "mallory", ticket: ticket);
                break;
            case "missing":
                // Straight to the room's server without the ticket: the name is held for the ticket's holder.
                eve.Connect(target.Port, "eve");
                // Connecting without a ticket is allowed, so here the refusal comes at the create
                // and not at the connection.
                Until(() => eve.Welcomed, "eve connected");
                eve.Send(Requests.CreateRoom(eve.W, "r", 10, true, null));
                Until(() => eve.Failures.Count > 0, "eve refused");
                Assert.Equal([ReturnCode.RoomNameTaken], eve.Failures);
                Assert.Equal(0, RoomsOn(target));
                // Leaves early because the checks after the switch expect a closed connection, and
                // eve's is still open.
                return;
            default:
                // Reached by "expired": ticket, nick and server are right, and only the shifted
                // clock can cause the refusal.
                eve.Connect(target.Port, "mallory", ticket: ticket);
                break;
        }

        Until(() => eve.Closed is not null, "the connection refused");
        Assert.Equal(ReturnCode.BadTicket, eve.Closed!.Value.Code);
        Assert.False(eve.Welcomed);
        // The one room in the replay case is mallory's own, made with the valid first use.
        Assert.Equal(misuse == "replayed" ? 1 : 0, RoomsOn(target) + RoomsOn(other));
    }

    [Fact]
    public void A_ticket_shown_again_by_the_same_address_and_port_is_the_same_use_and_by_any_other_a_replay()
    {
        // The transport repeats a connection request until it is answered: the repeat must not lock out its own player.
        var tickets = new RedirectTickets(SharedRoomDirectory.Secret);
        string ticket = tickets.Mint(Op.JoinRoom, "r", "ann", "s2");
        Assert.Equal(TicketProblem.None, tickets.Check(ticket, "ann", "s2", "127.0.0.1:5000", out Ticketed? first));
        Assert.Equal(TicketProblem.None, tickets.Check(ticket, "ann", "s2", "127.0.0.1:5000", out Ticketed? again));
        Assert.Equal(first, again);
        Assert.Equal(new Ticketed(Op.JoinRoom, "r"), first);
        // Only the port differs, 5001 against 5000, and that is enough to count as a second use.
        Assert.Equal(TicketProblem.Replayed, tickets.Check(ticket, "ann", "s2", "127.0.0.1:5001", out _));
    }

    /// <summary>
    /// The tests do not call Pump themselves; registering it in the inherited _pumps list is what
    /// keeps the client running during waits. Disposal is left to the caller.
    /// </summary>
    private HostileClient Hostile(string address)
    {
        var h = new HostileClient(address);
        _pumps.Add(h.Pump);
        return h;
    }

    private ServerHost Own(ServerHost host)
    {
        _owned.Add(host);
        return host;
    }

    /// <summary>
    /// Takes the host's Gate, since the server may be changing its rooms in the background.
    /// </summary>
    private static int RoomsOn(ServerHost host)
    {
        lock (host.Gate)
        {
            return host.Rooms.RoomCount;
        }
    }
}
