using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>Outcome of a core operation; a failure has also been sent to the caller's sink.</summary>
public readonly record struct RelayResult(int Code, string Message)
{
    public static readonly RelayResult Ok = new(RelayErrorCodes.Ok, "");

    public bool IsOk => Code == RelayErrorCodes.Ok;

    public override string ToString() => IsOk ? "Ok" : $"{Code}: {Message}";
}
