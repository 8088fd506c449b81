namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Kind of one listener notification.</summary>
public enum RtdbEventKind
{
    Value = 0,
    ChildAdded = 1,
    ChildRemoved = 2,
    ChildChanged = 3,
}
