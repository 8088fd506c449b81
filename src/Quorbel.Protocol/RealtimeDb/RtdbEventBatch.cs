namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// The events one commit brings one subscription, in order. The events themselves leave
/// <see cref="RtdbEvent.SubscriptionId"/> empty (the server writes them once for every listener of the
/// same path, query and kinds); <see cref="SubscriptionId"/> says whose they are.
/// </summary>
public sealed record RtdbEventBatch(string SubscriptionId, RtdbEvent[] Events);
