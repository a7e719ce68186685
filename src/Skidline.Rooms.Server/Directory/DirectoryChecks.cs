using System.Text;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Server.Directory;

/// <summary>What another server reported is hostile until checked: a room it lists must fit the lobby's own limits.</summary>
public static class DirectoryChecks
{
    /// <summary>The room as a lobby entry, or null when any field breaks the protocol's limits.</summary>
    public static RoomListEntry? Entry(LobbyRoom room)
    {
        if (NameRules.Problem(room.Name, Limits.MaxRoomNameBytes) is not null)
        {
            return null;
        }

        if (room.Removed)
        {
            return new RoomListEntry(room.Name, 0, 0, false, true, EmptyProps);
        }

        if (room.MaxPlayers is < 1 or > Limits.MaxPlayersPerRoom || room.Players < 0 || room.Players > room.MaxPlayers)
        {
            return null;
        }

        IReadOnlyDictionary<string, string>? props = room.Props;
        if (props is null || props.Count > Limits.MaxProps)
        {
            return null;
        }

        var copy = new Dictionary<string, string>(props.Count, StringComparer.Ordinal);
        foreach ((string key, string value) in props)
        {
            if (NameRules.Problem(key, Limits.MaxPropKeyBytes) is not null || value is null || Encoding.UTF8.GetByteCount(value) > Limits.MaxPropValueBytes)
            {
                return null;
            }

            copy[key] = value;
        }

        return new RoomListEntry(room.Name, room.Players, room.MaxPlayers, room.Open, false, copy);
    }

    private static readonly IReadOnlyDictionary<string, string> EmptyProps = new Dictionary<string, string>();
}
