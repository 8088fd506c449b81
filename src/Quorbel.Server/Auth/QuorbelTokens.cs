using Microsoft.IdentityModel.Tokens;

namespace Quorbel.Server.Auth;

/// <summary>Names and validation rules shared by everything that accepts the server's id tokens (HTTP and hubs).</summary>
public static class QuorbelTokens
{
    public const string Issuer = "quorbel";
    public const string Audience = "quorbel";

    /// <summary>The user id.</summary>
    public const string SubjectClaim = "sub";

    /// <summary>Session generation; a sign-out or password change raises the user's generation and ends older tokens.</summary>
    public const string GenerationClaim = "gen";

    public const string AnonymousClaim = "anon";

    /// <summary>Added while validating: "active", or "deleted" for a token whose user no longer exists.</summary>
    public const string StateClaim = "quorbel_state";

    /// <summary>Query-string parameter that carries the token on hub connections (paths starting with /hubs).</summary>
    public const string HubTokenQueryParameter = "access_token";

    /// <summary>Authorization policy that also lets a deleted user's still-valid token through (account clean-up).</summary>
    public const string DeletedUserAllowedPolicy = "DeletedUserAllowed";

    public static TokenValidationParameters ValidationParameters(SecurityKey key) => new()
    {
        ValidateIssuer = true,
        ValidIssuer = Issuer,
        ValidateAudience = true,
        ValidAudience = Audience,
        ValidateIssuerSigningKey = true,
        IssuerSigningKey = key,
        ValidAlgorithms = new[] { SecurityAlgorithms.HmacSha256 },
        ValidateLifetime = true,
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ClockSkew = TimeSpan.FromSeconds(30),
        NameClaimType = SubjectClaim,
    };
}
