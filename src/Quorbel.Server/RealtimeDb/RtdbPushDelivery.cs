using Quorbel.Server.Push;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Hands a stored push message to every connection of the recipient that takes push messages; it is
/// marked delivered when a client acknowledges it. Without such a connection it stays pending until the recipient
/// registers for push messages again.
/// </summary>
public sealed class RtdbPushDelivery : IPushDelivery
{
    private readonly RtdbHubSessions sessions;

    public RtdbPushDelivery(RtdbHubSessions sessions) => this.sessions = sessions;

    public Task DeliverAsync(PushMessage message, CancellationToken ct)
    {
        foreach (var session in sessions.OfUser(message.RecipientId))
            session.EnqueuePush(message);
        return Task.CompletedTask;
    }
}
