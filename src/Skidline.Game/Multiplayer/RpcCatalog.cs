using System.Numerics;
using Skidline.Engine.Networking;

namespace Skidline.Game.Multiplayer;

/// <summary>
/// One remote call of the game: its method name, the argument types in order, who receives it and whether
/// the room keeps it for players who join later, and the component that carries it out on each copy.
/// </summary>
public sealed record RpcEntry(string Name, IReadOnlyList<Type> ArgumentTypes, RpcTarget Target, string Receiver)
{
    /// <summary>The room stores the call and replays it to clients that join later.</summary>
    public bool Buffered => Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;

    /// <summary>Sent to every client, the sender included (the sender applies it through the call).</summary>
    public bool ToAll => Target is RpcTarget.All or RpcTarget.AllBuffered;

    /// <summary>The arguments have this entry's count and types.</summary>
    public bool Accepts(IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count != ArgumentTypes.Count)
        {
            return false;
        }

        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is null || args[i]!.GetType() != ArgumentTypes[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sends the call through the car's view; arguments that do not fit the entry are a programming fault.</summary>
    public void Send(NetView view, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!Accepts(args))
        {
            throw new ArgumentException($"Remote call {Name} takes ({string.Join(", ", ArgumentTypes.Select(t => t.Name))}).", nameof(args));
        }

        view.RPC(Name, Target, args);
    }
}

/// <summary>Every remote call of the game, used by each sender and receiver and carried by the room service.</summary>
public static class RpcCatalog
{
    public const string PoliceLights = "PoliceLights2";
    public const string VehicleControl = "VehicleControl";
    public const string CarsBodyColor = "CarsBodyColor_Game";
    public const string WheelsCustomizations = "WheelsCustomizations";

    private static readonly Type[] None = [];

    /// <summary>The session switches the lights locally, then tells the others.</summary>
    public static RpcEntry PoliceLightSwitchToOthers { get; } = new("PoliceLightSwitch", None, RpcTarget.OthersBuffered, PoliceLights);

    /// <summary>The lights' own key switches every copy, the sender's through the call.</summary>
    public static RpcEntry PoliceLightSwitchToAll { get; } = new("PoliceLightSwitch", None, RpcTarget.AllBuffered, PoliceLights);

    public static RpcEntry ChangePlayerCarWheels { get; } = new(nameof(ChangePlayerCarWheels), [typeof(int)], RpcTarget.AllBuffered, VehicleControl);

    public static RpcEntry RepairCarDamage { get; } = new(nameof(RepairCarDamage), None, RpcTarget.AllBuffered, VehicleControl);

    public static RpcEntry ChangeCarColor { get; } = new(nameof(ChangeCarColor), [typeof(Vector3), typeof(float), typeof(float)], RpcTarget.OthersBuffered, CarsBodyColor);

    public static RpcEntry ChangeCarBodySpecular { get; } = new(nameof(ChangeCarBodySpecular), [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, CarsBodyColor);

    public static RpcEntry ChangeCarBodyFresnel { get; } = new(nameof(ChangeCarBodyFresnel), [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, CarsBodyColor);

    public static RpcEntry ChangeWheelsColor { get; } = new(nameof(ChangeWheelsColor), [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, WheelsCustomizations);

    public static RpcEntry ChangeWheelsSpecular { get; } = new(nameof(ChangeWheelsSpecular), [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, WheelsCustomizations);

    /// <summary>The glow colour travels as a quaternion: x red, y green, z blue, w alpha.</summary>
    public static RpcEntry ChangeGlowColor { get; } = new(nameof(ChangeGlowColor), [typeof(Quaternion)], RpcTarget.OthersBuffered, WheelsCustomizations);

    /// <summary>The whole table in the order above.</summary>
    public static IReadOnlyList<RpcEntry> All { get; } =
    [
        PoliceLightSwitchToOthers, PoliceLightSwitchToAll, ChangePlayerCarWheels, RepairCarDamage, ChangeCarColor,
        ChangeCarBodySpecular, ChangeCarBodyFresnel, ChangeWheelsColor, ChangeWheelsSpecular, ChangeGlowColor,
    ];

    /// <summary>The entry a receiver checks an incoming call against: by name and argument types.</summary>
    public static RpcEntry? Find(string name, IReadOnlyList<object?> args)
    {
        foreach (RpcEntry e in All)
        {
            if (e.Name == name && e.Accepts(args))
            {
                return e;
            }
        }

        return null;
    }
}
