namespace Skidline.Rooms.Server.Directory;

/// <summary>
/// The questions the state machine hands its host when a room may live on another server. The host asks the
/// directory off the server's thread and gives the answer back through <see cref="RoomServer.Answer"/>.
/// </summary>
public interface IDirectoryQueries
{
    /// <summary>Where a new room goes: this server, another, or nowhere (its name is taken).</summary>
    void Place(int client, long ask, string room, int maxPlayers, string nickname);

    /// <summary>Which other server holds a room this one does not.</summary>
    void Locate(int client, long ask, string room, string nickname);
}

/// <summary>What the directory said, as the state machine acts on it.</summary>
public enum AnswerKind
{
    /// <summary>Make the room here.</summary>
    Here,

    /// <summary>Send the client to <see cref="DirectoryAnswer.Host"/>:<see cref="DirectoryAnswer.Port"/> with its ticket.</summary>
    Elsewhere,

    /// <summary>A room of that name exists or is being made on some server.</summary>
    Taken,

    /// <summary>No server holds the room.</summary>
    NotFound,

    /// <summary>No server has room for another room.</summary>
    Full,

    /// <summary>The directory did not answer in time, or answered nonsense.</summary>
    Unavailable,
}

/// <summary>An answer to one of a client's questions.</summary>
public readonly record struct DirectoryAnswer(AnswerKind Kind, string Host = "", int Port = 0, string Ticket = "")
{
    public static DirectoryAnswer Of(AnswerKind kind) => new(kind);
}
