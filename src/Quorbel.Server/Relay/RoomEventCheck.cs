using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>Outcome of checking an event against the room event protocol.</summary>
/// <param name="Error">Why the event was refused; null when valid.</param>
/// <param name="Rule">Who may send it (valid events only).</param>
/// <param name="ClaimedUserId">For <see cref="RoomEventSenderRule.SenderId"/>: the id the content names.</param>
public readonly record struct RoomEventCheck(string? Error, RoomEventSenderRule Rule, string? ClaimedUserId)
{
    public bool IsValid => Error is null;

    public static RoomEventCheck Fail(string error) => new(error, RoomEventSenderRule.Anyone, null);
}
