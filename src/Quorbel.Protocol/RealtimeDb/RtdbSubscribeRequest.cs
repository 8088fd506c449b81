namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// Start a listener. <see cref="SubscriptionId"/> is chosen by the client, unique per connection, and
/// tags every <see cref="RtdbEvent"/> of this listener (so events that arrive before the call's result
/// can be routed). On start a value listener reports the current value and a child-added listener
/// reports every existing child in query order.
/// </summary>
public sealed record RtdbSubscribeRequest(string SubscriptionId, string Path, RtdbListenKinds Kinds, RtdbQuery? Query = null);
