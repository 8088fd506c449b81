namespace Quorbel.Server.Auth;

/// <summary>What a stored refresh token grants: its user, the session generation it was issued for, its expiry (Unix seconds).</summary>
public sealed record RefreshTokenGrant(string Uid, long Generation, long ExpiresAt);
