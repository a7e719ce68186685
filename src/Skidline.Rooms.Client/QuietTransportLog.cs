using LiteNetLib;

namespace Skidline.Rooms.Client;

/// <summary>LiteNetLib writes every bad packet to stdout by default; a game's client counts them instead.</summary>
internal sealed class QuietTransportLog : INetLogger
{
    private static readonly QuietTransportLog Instance = new();
    private static long _lines;

    public static long Lines => Interlocked.Read(ref _lines);

    public static void Install()
    {
        // A server in the same process installs its own counter; either keeps stdout quiet.
        if (NetDebug.Logger is null)
        {
            NetDebug.Logger = Instance;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args) => Interlocked.Increment(ref _lines);
}
