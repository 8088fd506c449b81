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
}
