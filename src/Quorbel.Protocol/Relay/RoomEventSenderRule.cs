namespace Quorbel.Protocol.Relay;

/// <summary>Who may raise an event, checked against the room as it is when the event is stamped.</summary>
public enum RoomEventSenderRule
{
    /// <summary>Any player of the room.</summary>
    Anyone,

    /// <summary>Only the master client (dealing, attacks, seat lists, match start, kicks).</summary>
    MasterOnly,

    /// <summary>Any player, but the user id the content names must be the sender's own.</summary>
    SenderId,
}
