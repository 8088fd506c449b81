/*
 * Keeps accounts, refresh tokens and password resets in three tables; each method opens its own
 * connection and disposes it on the way out. Sessions hang on token_generation: linking an e-mail,
 * changing a password and ending sessions each raise it by one and revoke the user's refresh
 * tokens, so whatever was issued for the old number stops matching. Refresh and reset tokens are
 * found by hash and spent by the same UPDATE that returns their data.
 */
using System.Data.Common;
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Auth;

/// <summary>Standard SQL with RETURNING, which SQLite and PostgreSQL share.</summary>
public sealed class SqlAuthUserRepository : IAuthUserRepository
{
    /// <summary>
    /// The aliases are what Dapper matches to AuthUser's members. A new column has to be added here
    /// and to the INSERT in TryCreateAsync.
    /// </summary>
    private const string UserColumns =
        "uid AS Uid, email AS Email, email_key AS EmailKey, password_hash AS PasswordHash, is_anonymous AS IsAnonymous, " +
        "provider_id AS ProviderId, token_generation AS TokenGeneration, created_at AS CreatedAt";

    private readonly IDbConnectionFactory connections;

    public SqlAuthUserRepository(IDbConnectionFactory connections) => this.connections = connections;

    public async Task<AuthUser?> FindByUidAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AuthUser>($"SELECT {UserColumns} FROM auth_users WHERE uid = @uid", new { uid });
    }

    /// <summary>
    /// Compares with email_key, not email, so the caller must pass the key in the form it was
    /// stored in.
    /// </summary>
    public async Task<AuthUser?> FindByEmailAsync(string emailKey, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AuthUser>($"SELECT {UserColumns} FROM auth_users WHERE email_key = @emailKey", new { emailKey });
    }

    /// <summary>
    /// Lets the table's constraints decide instead of looking first, so of two racing sign-ups that
    /// collide one gets false. Other database errors reach the caller.
    /// </summary>
    public async Task<bool> TryCreateAsync(AuthUser user, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        try
        {
            // The flag goes in as 1 or 0, which TryLinkEmailAsync relies on when it tests
            // is_anonymous = 1.
            await c.ExecuteAsync(
                "INSERT INTO auth_users (uid, email, email_key, password_hash, is_anonymous, provider_id, token_generation, created_at) " +
                "VALUES (@Uid, @Email, @EmailKey, @PasswordHash, @IsAnonymous, @ProviderId, @TokenGeneration, @CreatedAt)",
                new { user.Uid, user.Email, user.EmailKey, user.PasswordHash, IsAnonymous = user.IsAnonymous ? 1 : 0, user.ProviderId, user.TokenGeneration, user.CreatedAt });
            return true;
        }
        catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Three outcomes: true when linked, null when no anonymous account has this uid, false when
    /// the new values break a constraint.
    /// </summary>
    public async Task<bool?> TryLinkEmailAsync(string uid, string email, string emailKey, string passwordHash, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        try
        {
            // The is_anonymous = 1 condition makes this a one-time step: a second call changes 0
            // rows and cannot overwrite the e-mail or password.
            var changed = await c.ExecuteAsync(
                "UPDATE auth_users SET email = @email, email_key = @emailKey, password_hash = @passwordHash, is_anonymous = 0, " +
                "provider_id = 'password', token_generation = token_generation + 1 WHERE uid = @uid AND is_anonymous = 1",
                new { uid, email, emailKey, passwordHash });
            if (changed == 0)
            {
                return null;
            }
            await c.ExecuteAsync("UPDATE auth_refresh_tokens SET revoked = 1 WHERE uid = @uid", new { uid });
            return true;
        }
        catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Replaces the hash alone. Generation and refresh tokens stay as they are, so sessions go on,
    /// unlike after ChangePasswordAsync.
    /// </summary>
    public async Task UpdatePasswordHashAsync(string uid, string passwordHash, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE auth_users SET password_hash = @passwordHash WHERE uid = @uid", new { uid, passwordHash });
    }

    /// <summary>
    /// Returns the new generation for the caller to pass on, or null when the uid is unknown.
    /// </summary>
    public async Task<long?> ChangePasswordAsync(string uid, string passwordHash, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        // RETURNING gives the value after the update: a stored 4 comes back as 5.
        var generation = await c.QuerySingleOrDefaultAsync<long?>(
            "UPDATE auth_users SET password_hash = @passwordHash, token_generation = token_generation + 1 WHERE uid = @uid RETURNING token_generation",
            new { uid, passwordHash }, t);
        await c.ExecuteAsync("UPDATE auth_refresh_tokens SET revoked = 1 WHERE uid = @uid", new { uid }, t);
        // Until this commit nothing holds: an exception above disposes the transaction, which
        // rolls back both updates.
        await t.CommitAsync(ct);
        return generation;
    }

    /// <summary>
    /// Same steps as ChangePasswordAsync with the password left alone.
    /// </summary>
    public async Task<long?> EndSessionsAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        var generation = await c.QuerySingleOrDefaultAsync<long?>(
            "UPDATE auth_users SET token_generation = token_generation + 1 WHERE uid = @uid RETURNING token_generation", new { uid }, t);
        await c.ExecuteAsync("UPDATE auth_refresh_tokens SET revoked = 1 WHERE uid = @uid", new { uid }, t);
        await t.CommitAsync(ct);
        return generation;
    }

    /// <summary>
    /// Null means no such user; TokenStateCache remembers that answer as well.
    /// </summary>
    public async Task<long?> GetTokenGenerationAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<long?>("SELECT token_generation FROM auth_users WHERE uid = @uid", new { uid });
    }

    public async Task AddRefreshTokenAsync(string tokenHash, string uid, long generation, long expiresAt, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await c.ExecuteAsync(
            "INSERT INTO auth_refresh_tokens (token_hash, uid, generation, expires_at) VALUES (@tokenHash, @uid, @generation, @expiresAt)",
            new { tokenHash, uid, generation, expiresAt });
    }

    /// <summary>
    /// Finding and revoking are one statement, so of two calls with the same token only one gets
    /// the grant and the other null. Expiry is not tested here: an expired token is spent too, and
    /// its ExpiresAt is returned for the caller to judge.
    /// </summary>
    public async Task<RefreshTokenGrant?> TakeRefreshTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<RefreshTokenGrant>(
            "UPDATE auth_refresh_tokens SET revoked = 1 WHERE token_hash = @tokenHash AND revoked = 0 " +
            "RETURNING uid AS Uid, generation AS Generation, expires_at AS ExpiresAt",
            new { tokenHash });
    }

    public async Task AddPasswordResetAsync(string tokenHash, string uid, long expiresAt, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        await c.ExecuteAsync(
            "INSERT INTO auth_password_resets (token_hash, uid, expires_at) VALUES (@tokenHash, @uid, @expiresAt)",
            new { tokenHash, uid, expiresAt });
    }

    /// <summary>
    /// Expiry is part of the condition, and the limit itself is too late: with expires_at 1000, now
    /// 999 yields the uid, now 1000 yields null and leaves the row unused.
    /// </summary>
    public async Task<string?> TakePasswordResetAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<string?>(
            "UPDATE auth_password_resets SET used = 1 WHERE token_hash = @tokenHash AND used = 0 AND expires_at > @now RETURNING uid",
            new { tokenHash, now });
    }

    /// <summary>
    /// True only when a row was removed, so repeating the call gives false.
    /// </summary>
    public async Task<bool> DeleteAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM auth_users WHERE uid = @uid", new { uid }) > 0;
    }
}
