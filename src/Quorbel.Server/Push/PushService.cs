using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Push;

/// <summary>Stores a push first (so it is never lost), then offers it to the live delivery.</summary>
public sealed class PushService
{
    private readonly IPushRepository repository;
    private readonly IPushDelivery delivery;
    private readonly TimeProvider time;
    private readonly ILogger<PushService> logger;

    public PushService(IPushRepository repository, IPushDelivery delivery, TimeProvider time, ILogger<PushService> logger)
    {
        this.repository = repository;
        this.delivery = delivery;
        this.time = time;
        this.logger = logger;
    }

    public async Task<PushMessage> SendAsync(string senderId, string recipientId, string title, string body, CancellationToken ct)
    {
        var stored = await repository.AddAsync(new PushMessage
        {
            SenderId = senderId,
            RecipientId = recipientId,
            Title = title,
            Body = body,
            CreatedAt = time.GetUtcNow().ToUnixTimeSeconds(),
        }, ct);
        try
        {
            await delivery.DeliverAsync(stored, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The message stays pending; a failed live hand-over must not fail the sender's call.
            logger.LogWarning(e, "Live delivery of push {Id} failed", stored.Id);
        }
        return stored;
    }
}
