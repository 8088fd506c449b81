using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Push;

/// <summary>
/// Stores a push first (so it is never lost), then offers it to the live delivery. A push reaches no
/// one who has blocked its sender, and each sender has a posting rate.
/// </summary>
public sealed class PushService
{
    /// <summary>Pushes a sender may send at once (a clan deletion notifies ten members), then one every <see cref="Refill"/>.</summary>
    public const int Burst = 20;

    public static readonly TimeSpan Refill = TimeSpan.FromSeconds(3);

    private readonly IPushRepository repository;
    private readonly IPushDelivery delivery;
    private readonly RealtimeTree tree;
    private readonly RtdbPostingLimiter rate;
    private readonly TimeProvider time;
    private readonly ILogger<PushService> logger;

    public PushService(IPushRepository repository, IPushDelivery delivery, RealtimeTree tree, TimeProvider time, ILogger<PushService> logger)
    {
        this.repository = repository;
        this.delivery = delivery;
        this.tree = tree;
        this.time = time;
        this.logger = logger;
        rate = new RtdbPostingLimiter(time, Burst, Refill);
    }

    /// <summary>Throws <see cref="PushRefusedException"/> when the recipient blocked the sender or the sender is over its rate.</summary>
    public async Task<PushMessage> SendAsync(string senderId, string recipientId, string title, string body, CancellationToken ct)
    {
        if (senderId != recipientId && tree.Read(t => RtdbAccessRules.HasBlocked(t, recipientId, senderId)))
            throw new PushRefusedException($"{recipientId} has blocked you", StatusCodes.Status403Forbidden);
        if (!rate.TryTake(senderId))
            throw new PushRefusedException($"too many pushes: at most {Burst} at once, then one every {Refill.TotalSeconds:0} s", StatusCodes.Status429TooManyRequests);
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
