namespace Quorbel.Server.RealtimeDb;

/// <summary>The kind of write a commit comes from.</summary>
public enum RtdbOperation
{
    Set,
    Update,
    Remove,
    Push,
}
