namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// Asks for push messages on this connection. <see cref="InstallationId"/> identifies the client's
/// installation (letters, digits, '-' and '_', at most 64); the token the server answers is derived from it.
/// </summary>
public sealed record RtdbPushRegistration(string InstallationId);
