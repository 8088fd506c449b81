namespace Quorbel.Server.Relay;

/// <summary>One row of the action tables: the action string, its arguments in order and who may send it.</summary>
internal sealed record RoomActionSignature(string Action, RoomEventArg[] Args, RoomEventSenderRule Rule);
