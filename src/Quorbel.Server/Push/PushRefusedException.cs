namespace Quorbel.Server.Push;

/// <summary>A push the server will not send: the recipient blocked the sender (403), or the sender posts too fast (429).</summary>
public sealed class PushRefusedException(string message, int status) : Exception(message)
{
    public int Status { get; } = status;
}
