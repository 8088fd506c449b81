namespace Quorbel.Protocol.RealtimeDb;

/// <summary>What a listener wants to hear about.</summary>
[Flags]
public enum RtdbListenKinds
{
    None = 0,
    Value = 1,
    ChildAdded = 2,
    ChildRemoved = 4,
    ChildChanged = 8,
    AllChildEvents = ChildAdded | ChildRemoved | ChildChanged,

    /// <summary>
    /// Removals by key alone: the removal event carries no old value. For a listener that only needs to
    /// know a child left its window; <see cref="ChildRemoved"/>, when also set, wins.
    /// </summary>
    ChildRemovedKey = 16,
}
