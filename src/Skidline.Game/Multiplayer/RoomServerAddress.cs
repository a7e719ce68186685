namespace Skidline.Game.Multiplayer;

/// <summary>
/// The room server the game goes online with, as the run was told (the dedicated server of --connect, or this
/// machine's). The version document comes from the same server: HTTP on the same port number.
/// </summary>
public sealed record RoomServerAddress(string Host, int Port)
{
    /// <summary>Scheme, host and port of the server's web side.</summary>
    public string WebRoot => "http://" + (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
