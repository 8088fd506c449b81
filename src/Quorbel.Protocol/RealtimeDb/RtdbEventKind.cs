namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Kind of one listener notification.</summary>
public enum RtdbEventKind
{
    Value = 0,
    ChildAdded = 1,
    ChildRemoved = 2,
    ChildChanged = 3,
    /// <summary>
    /// Sent by the hub once after a new listener's initial events (and before any later ones of it that
    /// were committed afterwards); <see cref="RtdbEvent.Key"/> and <see cref="RtdbEvent.Json"/> are null.
    /// </summary>
    Synced = 4,
}
