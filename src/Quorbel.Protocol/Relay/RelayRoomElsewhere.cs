namespace Quorbel.Protocol.Relay;

/// <summary>
/// The room a join asked for is held by another server node: the client connects to <paramref name="Address"/>
/// (the node's base address, e.g. http://10.0.0.2:5080/) and sends the same join there. Nothing changed here.
/// </summary>
/// <param name="Operation">The join operation's hub method name, as its failures would name it.</param>
/// <param name="RoomName">The room found there (for a random join, the one it would join now).</param>
public sealed record RelayRoomElsewhere(string Operation, string Address, string RoomName);
