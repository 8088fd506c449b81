/*
 * Turns an AuthUser into a signed JWT that the bearer check later accepts. The key comes from
 * SigningKey, and the issuer, audience and claim names from QuorbelTokens, the same sources the
 * validation rules use, so a change there reaches both sides. The user's generation is fixed in
 * the token at issue, so raising the stored one ends it.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Auth;

/// <summary>Writes HS256-signed id tokens.</summary>
public sealed class IdTokenIssuer
{
    private readonly SigningCredentials credentials;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider time;
    private readonly JsonWebTokenHandler handler = new();

    public IdTokenIssuer(SigningKey key, ServerOptions options, TimeProvider time)
    {
        credentials = new SigningCredentials(key.SecurityKey, SecurityAlgorithms.HmacSha256);
        lifetime = options.Auth.IdTokenLifetime;
        this.time = time;
    }

    public TimeSpan Lifetime => lifetime;

    public string Issue(AuthUser user)
    {
        // One reading serves all three times, so a token issued at 12:00 with a lifetime of one
        // hour expires at 13:00.
        var now = time.GetUtcNow().UtcDateTime;
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = QuorbelTokens.Issuer,
            Audience = QuorbelTokens.Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + lifetime,
            SigningCredentials = credentials,
            Claims = new Dictionary<string, object>
            {
                [QuorbelTokens.SubjectClaim] = user.Uid,
                [QuorbelTokens.GenerationClaim] = user.TokenGeneration,
                [QuorbelTokens.AnonymousClaim] = user.IsAnonymous ? "true" : "false",
                ["jti"] = Guid.NewGuid().ToString("N"),
            },
        };
        return handler.CreateToken(descriptor);
    }
}
