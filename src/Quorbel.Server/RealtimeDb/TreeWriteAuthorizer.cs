namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Checks a write under the tree's lock, before anything changes. Throws an
/// <see cref="Quorbel.Protocol.RealtimeDb.RtdbException"/> to refuse; may return extra changes
/// committed atomically with the write.
/// </summary>
public delegate IReadOnlyList<TreeChange>? TreeWriteAuthorizer(ITreeReader tree, RtdbOperation operation, IReadOnlyList<TreeChange> changes);
