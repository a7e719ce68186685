namespace Skidline.Engine.Networking;

/// <summary>
/// One remote call a client lets run when it arrives: the method, its exact argument types, and the
/// component type that carries it out. The game hands its whole table to the room service.
/// </summary>
public sealed record RemoteCallRule(string Name, IReadOnlyList<Type> ArgumentTypes, Type Receiver);
