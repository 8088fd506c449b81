namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Stop the listener with this id.</summary>
public sealed record RtdbUnsubscribeRequest(string SubscriptionId);
