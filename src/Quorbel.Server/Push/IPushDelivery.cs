namespace Quorbel.Server.Push;

/// <summary>
/// Hands a stored push message to the recipient's live connection. The realtime hub replaces the
/// default registration (services.AddSingleton&lt;IPushDelivery, …&gt;() after AddQuorbelPush) and marks
/// what it delivered with <see cref="IPushRepository.MarkDeliveredAsync"/>; messages left undelivered stay pending.
/// </summary>
public interface IPushDelivery
{
    Task DeliverAsync(PushMessage message, CancellationToken ct);
}
