namespace Quorbel.Server.Push;

/// <summary>Until a live channel exists, a push stays stored and pending for its recipient.</summary>
public sealed class StoredOnlyPushDelivery : IPushDelivery
{
    public Task DeliverAsync(PushMessage message, CancellationToken ct) => Task.CompletedTask;
}
