namespace Quorbel.Server.Auth;

/// <summary>Users, sessions and reset tokens of the authentication service. Token values arrive here hashed.</summary>
public interface IAuthUserRepository
{
    Task<AuthUser?> FindByUidAsync(string uid, CancellationToken ct = default);
    Task<AuthUser?> FindByEmailAsync(string emailKey, CancellationToken ct = default);

    /// <summary>False when the e-mail is already taken.</summary>
    Task<bool> TryCreateAsync(AuthUser user, CancellationToken ct = default);

    /// <summary>Puts an e-mail credential onto an anonymous user. False when the e-mail is taken; null when the user is gone or not anonymous.</summary>
    Task<bool?> TryLinkEmailAsync(string uid, string email, string emailKey, string passwordHash, CancellationToken ct = default);

    /// <summary>Replaces the hash with a stronger one of the same password; sessions stay.</summary>
    Task UpdatePasswordHashAsync(string uid, string passwordHash, CancellationToken ct = default);

    /// <summary>Sets a new password, ends every session and returns the new generation (null when the user is gone).</summary>
    Task<long?> ChangePasswordAsync(string uid, string passwordHash, CancellationToken ct = default);

    /// <summary>Ends every session of the user and returns the new generation (null when the user is gone).</summary>
    Task<long?> EndSessionsAsync(string uid, CancellationToken ct = default);

    /// <summary>The user's current session generation, or null for a user that does not exist.</summary>
    Task<long?> GetTokenGenerationAsync(string uid, CancellationToken ct = default);

    Task AddRefreshTokenAsync(string tokenHash, string uid, long generation, long expiresAt, CancellationToken ct = default);

    /// <summary>Marks an unused refresh token used and returns what it grants; null when unknown or already used.</summary>
    Task<RefreshTokenGrant?> TakeRefreshTokenAsync(string tokenHash, CancellationToken ct = default);

    Task AddPasswordResetAsync(string tokenHash, string uid, long expiresAt, CancellationToken ct = default);

    /// <summary>Marks an unused, unexpired reset token used and returns its user id.</summary>
    Task<string?> TakePasswordResetAsync(string tokenHash, long now, CancellationToken ct = default);

    Task<bool> DeleteAsync(string uid, CancellationToken ct = default);
}
