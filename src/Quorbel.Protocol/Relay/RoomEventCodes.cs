namespace Quorbel.Protocol.Relay;

/// <summary>Event codes of the room event protocol.</summary>
public static class RoomEventCodes
{
    /// <summary>A bell push; content is the seat index.</summary>
    public const byte Push = 0;

    /// <summary>Match actions; content is [action, arguments...].</summary>
    public const byte Match = 1;

    /// <summary>Room actions; content is [action, arguments...].</summary>
    public const byte Room = 2;
}
