namespace Quorbel.Protocol.Relay;

/// <summary>
/// What a client asks for when it connects. The user id is deliberately absent: the server takes it
/// from the authenticated transport, never from the client's body.
/// </summary>
/// <param name="Region">Region code ("kr", "eu", ...); empty selects the server's default region.</param>
/// <param name="AppVersion">Application version; clients of different versions never meet.</param>
public sealed record RelayConnectRequest(string Region, string AppVersion);
