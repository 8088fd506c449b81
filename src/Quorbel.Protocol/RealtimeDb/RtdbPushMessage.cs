namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// A push message from another player as delivered to the recipient's connection: the notification's
/// <see cref="Title"/> and <see cref="Body"/>, the sender's user id and the time it was sent (Unix seconds).
/// </summary>
public sealed record RtdbPushMessage(long Id, string SenderId, string Title, string Body, long SentAt);
