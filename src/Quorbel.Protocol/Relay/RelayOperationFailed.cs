namespace Quorbel.Protocol.Relay;

/// <summary>An operation was refused. <paramref name="Operation"/> is its hub method name (<see cref="RelayHubMethods"/>).</summary>
/// <param name="Code">One of <see cref="RelayErrorCodes"/>.</param>
/// <param name="Message">Text the client may show unchanged.</param>
public sealed record RelayOperationFailed(string Operation, int Code, string Message);
