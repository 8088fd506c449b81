namespace Quorbel.Protocol.RealtimeDb;

/// <summary>An operation refused with a code and a message meant for the caller's log.</summary>
public sealed class RtdbException : Exception
{
    public RtdbException(RtdbErrorCode code, string message, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
    }

    public RtdbErrorCode Code { get; }

    public RtdbResult ToResult() => RtdbResult.Fail(Code, Message);
}
