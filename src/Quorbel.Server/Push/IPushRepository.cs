namespace Quorbel.Server.Push;

public interface IPushRepository
{
    /// <summary>Stores the message and returns it with its id.</summary>
    Task<PushMessage> AddAsync(PushMessage message, CancellationToken ct = default);

    /// <summary>Undelivered messages of a recipient, oldest first.</summary>
    Task<IReadOnlyList<PushMessage>> PendingForAsync(string recipientId, int limit, CancellationToken ct = default);

    /// <summary>The messages were delivered: they are removed, as nothing reads a delivered message again.</summary>
    Task MarkDeliveredAsync(IEnumerable<long> ids, CancellationToken ct = default);

    Task DeleteForUserAsync(string uid, CancellationToken ct = default);
}
