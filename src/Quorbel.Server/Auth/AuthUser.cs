/*
 * Carries one user as the repository stores it; TokenGeneration goes into issued id tokens, and
 * the bearer check refuses a token whose generation differs.
 */
namespace Quorbel.Server.Auth;

/// <summary>A user of the authentication service.</summary>
public sealed record AuthUser
{
    public required string Uid { get; init; }
    public string? Email { get; init; }
    public string? EmailKey { get; init; }
    public string? PasswordHash { get; init; }
    public bool IsAnonymous { get; init; }
    public required string ProviderId { get; init; }
    public long TokenGeneration { get; init; }
    public required string CreatedAt { get; init; }
}
