using Skidline.Rooms.Cluster.Hosting;

namespace Skidline.App.Composition;

/// <summary>
/// The dedicated server's way into the room cluster. Only <c>--server --cluster</c> reaches this class, so a game
/// or a server on its own never loads Orleans.
/// </summary>
internal static class ClusterRooms
{
    public static bool Valid(string text, out string error)
    {
        bool ok = ClusterAddress.TryParse(text, out _, out error);
        return ok;
    }
}
