namespace Quorbel.Protocol.Relay;

/// <summary>One row of the action tables: the event code, the action string, its arguments in order and who may send it.</summary>
public sealed record RoomActionSignature(byte Code, string Action, IReadOnlyList<RoomEventArg> Args, RoomEventSenderRule Rule);
