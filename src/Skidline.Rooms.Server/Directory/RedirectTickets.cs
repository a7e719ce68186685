using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Server.Directory;

/// <summary>What a valid ticket lets its client do on the server it names: one create or join of one room.</summary>
public sealed record Ticketed(Op Op, string Room);

/// <summary>Why a ticket was refused.</summary>
public enum TicketProblem
{
    None,
    Malformed,
    Forged,
    WrongServer,
    WrongPlayer,
    Expired,
    Replayed,
    Busy,
}

/// <summary>
/// Short-lived, single-use tickets that send a client from one server to another: an HMAC-SHA256 with the
/// secret every server of the directory shares, over the operation, room, nickname, target server, expiry
/// and a random nonce. Checked in constant time; each nonce is taken once until its ticket expires.
/// Minting is safe from any thread; <see cref="Check"/> runs on the server's thread only.
/// </summary>
public sealed class RedirectTickets
{
    /// <summary>How long a ticket is good for: the client's reconnect, with plenty to spare.</summary>
    public const int LifetimeMs = 10_000;

    /// <summary>Nonces remembered at once; past it new tickets are refused until older ones expire.</summary>
    public const int MaxRemembered = 100_000;

    private const byte Version = 1;
    private const int NonceBytes = 16;
    private const int MacBytes = 32;

    private readonly byte[] _secret;
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, string> _taken = new(StringComparer.Ordinal);
    private readonly Queue<(long Expires, string Nonce)> _expiry = new();

    public RedirectTickets(byte[] secret, TimeProvider? clock = null)
    {
        if (secret.Length < 16)
        {
            throw new ArgumentException("a cluster secret needs at least 16 bytes");
        }

        _secret = secret.ToArray();
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>A secret from text (a setting, option or variable): its UTF-8 bytes.</summary>
    public static byte[] SecretFrom(string text) => Encoding.UTF8.GetBytes(text);

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string Mint(Op op, string room, string nickname, string server)
    {
        var w = new WireWriter();
        Span<byte> nonce = stackalloc byte[NonceBytes];
        RandomNumberGenerator.Fill(nonce);
        Span<byte> expires = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(expires, NowMs + LifetimeMs);
        w.U8(Version).U8((byte)op).Raw(expires).Raw(nonce).Str(room).Str(nickname).Str(server);
        byte[] mac = HMACSHA256.HashData(_secret, w.Span);
        w.Raw(mac);
        return Base64Url(w.Span);
    }

    /// <summary>
    /// Checks a ticket presented to <paramref name="server"/> by <paramref name="nickname"/> from
    /// <paramref name="presenter"/> (its address and port); a valid one is used up. The transport repeats a
    /// connection request until it is answered, so the same presenter may show it again; nobody else may.
    /// </summary>
    public TicketProblem Check(string ticket, string nickname, string server, string presenter, out Ticketed? claims)
    {
        claims = null;
        if (ticket.Length > Limits.MaxTicketBytes || !TryBase64Url(ticket, out byte[] bytes) || bytes.Length < 2 + 8 + NonceBytes + 6 + MacBytes)
        {
            return TicketProblem.Malformed;
        }

        ReadOnlySpan<byte> body = bytes.AsSpan(0, bytes.Length - MacBytes);
        Span<byte> expected = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_secret, body, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, bytes.AsSpan(bytes.Length - MacBytes)))
        {
            return TicketProblem.Forged;
        }

        byte version = bytes[0];
        var op = (Op)bytes[1];
        long expires = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(2, 8));
        string nonce = Convert.ToHexString(bytes, 10, NonceBytes);
        var fields = new WireReader(body[(2 + 8 + NonceBytes)..], throws: false);
        string room = fields.Name(Limits.MaxRoomNameBytes);
        string nick = fields.Str(Limits.MaxNicknameBytes);
        string target = fields.Str(Limits.MaxHostBytes + 8);
        if (version != Version || !fields.Done() || op is not (Op.CreateRoom or Op.JoinRoom))
        {
            return TicketProblem.Malformed;
        }

        if (target != server)
        {
            return TicketProblem.WrongServer;
        }

        if (nick != nickname)
        {
            return TicketProblem.WrongPlayer;
        }

        long now = NowMs;
        if (expires <= now || expires > now + (2 * LifetimeMs))
        {
            return TicketProblem.Expired;
        }

        Forget(now);
        if (_taken.TryGetValue(nonce, out string? first))
        {
            if (first != presenter)
            {
                return TicketProblem.Replayed;
            }

            claims = new Ticketed(op, room);
            return TicketProblem.None;
        }

        if (_taken.Count >= MaxRemembered)
        {
            return TicketProblem.Busy;
        }

        _taken.Add(nonce, presenter);
        _expiry.Enqueue((expires, nonce));
        claims = new Ticketed(op, room);
        return TicketProblem.None;
    }

    /// <summary>What a player reads when the server its room is on turns the ticket away.</summary>
    public static string Explain(TicketProblem problem) => problem switch
    {
        TicketProblem.Expired => "the redirect to the room's server expired; try again",
        TicketProblem.Replayed => "the redirect to the room's server was already used",
        TicketProblem.Busy => "the room's server is busy; try again",
        TicketProblem.WrongPlayer => "the redirect was made for another player",
        TicketProblem.WrongServer => "the redirect was made for another server",
        _ => "the redirect to the room's server is not valid",
    };

    /// <summary>Expired nonces need no remembering: their tickets are refused as expired anyway.</summary>
    private void Forget(long now)
    {
        while (_expiry.TryPeek(out var e) && e.Expires <= now - 1000)
        {
            _expiry.Dequeue();
            _taken.Remove(e.Nonce);
        }
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, out byte[] bytes)
    {
        bytes = [];
        foreach (char ch in text)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            {
                return false;
            }
        }

        string padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        var buffer = new byte[padded.Length];
        if (!Convert.TryFromBase64String(padded, buffer, out int n))
        {
            return false;
        }

        bytes = buffer[..n];
        return true;
    }
}
