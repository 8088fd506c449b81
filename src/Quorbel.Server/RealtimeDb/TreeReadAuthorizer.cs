using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>Checks a read or a subscription under the tree's lock; throws an <see cref="RtdbException"/> to refuse.</summary>
public delegate void TreeReadAuthorizer(ITreeReader tree, RtdbPath path);
