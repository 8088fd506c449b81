namespace Quorbel.Platform.Relay;

/// <summary>One queued call to the relay: a hub method name (<see cref="Quorbel.Protocol.Relay.RelayHubMethods"/>) and its arguments.</summary>
public sealed record RelayOperation(string Method, params object?[] Args);
