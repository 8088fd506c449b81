namespace Quorbel.Protocol.Relay;

/// <summary>Answer to a successful connect: who the server knows this connection as, and where it is.</summary>
/// <param name="ConnectionId">Server-wide id of this connection.</param>
/// <param name="UserId">The authenticated user id; also the player's nickname on the relay.</param>
/// <param name="Region">The region actually used (the default region when the request left it empty).</param>
/// <param name="AppVersion">The application version this connection is bound to.</param>
public sealed record RelayConnected(long ConnectionId, string UserId, string Region, string AppVersion);
