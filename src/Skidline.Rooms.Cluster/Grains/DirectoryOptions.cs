namespace Skidline.Rooms.Cluster.Grains;

/// <summary>How long the directory trusts what it was told.</summary>
public sealed class DirectoryOptions
{
    /// <summary>A server whose reports stop is dropped with its rooms after this long; servers report every second.</summary>
    public TimeSpan ExpireAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the lobby looks for servers gone quiet.</summary>
    public TimeSpan CheckEvery { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>A name held for a create that its server never reported is freed after this long.</summary>
    public TimeSpan HoldNameFor { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Changes kept for lobbies that ask for deltas; one further behind gets the whole list.</summary>
    public int ChangesKept { get; init; } = 8192;
}
