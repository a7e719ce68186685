namespace Skidline.Rooms.Cluster.Contracts;

/// <summary>The answer to a create: the name is held for the chosen server, or why it is not.</summary>
[GenerateSerializer, Immutable]
public sealed record Placement(PlacementOutcome Outcome, string ServerId, string Host, int Port)
{
    public static readonly Placement NameTaken = new(PlacementOutcome.NameTaken, "", "", 0);

    public static readonly Placement NoServer = new(PlacementOutcome.NoServer, "", "", 0);

    public bool Placed => Outcome == PlacementOutcome.Placed;
}

[GenerateSerializer]
public enum PlacementOutcome
{
    Placed,
    NameTaken,
    NoServer,
}
