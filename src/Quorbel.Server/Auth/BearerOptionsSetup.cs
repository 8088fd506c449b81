using System.Security.Claims;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Quorbel.Server.Auth;

/// <summary>Wires the signing key, the hub query-string token and the session-generation check into JwtBearer.</summary>
public sealed class BearerOptionsSetup : IConfigureNamedOptions<JwtBearerOptions>
{
    private readonly SigningKey key;
    private readonly VerifiedTokenCache verified;

    public BearerOptionsSetup(SigningKey key, VerifiedTokenCache verified)
    {
        this.key = key;
        this.verified = verified;
    }

    public void Configure(JwtBearerOptions options) => Configure(JwtBearerDefaults.AuthenticationScheme, options);

    public void Configure(string? name, JwtBearerOptions options)
    {
        if (name != JwtBearerDefaults.AuthenticationScheme)
        {
            return;
        }
        options.MapInboundClaims = false;
        // Nothing reads the raw token back; kept, it would live as long as every hub connection.
        options.SaveToken = false;
        options.TokenValidationParameters = QuorbelTokens.ValidationParameters(key.SecurityKey);
        // Every request carries the same token for its hour: it is verified once, not on each request.
        options.TokenHandlers.Clear();
        options.TokenHandlers.Add(verified);
        options.Events = new JwtBearerEvents
        {
            OnMessageReceived = context =>
            {
                var request = context.HttpContext.Request;
                if (request.Path.StartsWithSegments("/hubs")
                    && request.Query.TryGetValue(QuorbelTokens.HubTokenQueryParameter, out var token) && token.Count == 1)
                {
                    context.Token = token[0];
                }
                return Task.CompletedTask;
            },
            OnTokenValidated = async context =>
            {
                var principal = context.Principal!;
                var uid = principal.FindFirst(QuorbelTokens.SubjectClaim)?.Value;
                var genText = principal.FindFirst(QuorbelTokens.GenerationClaim)?.Value;
                if (string.IsNullOrEmpty(uid) || !long.TryParse(genText, out var generation))
                {
                    context.Fail("token lacks subject or generation");
                    return;
                }
                var cache = context.HttpContext.RequestServices.GetRequiredService<TokenStateCache>();
                var current = await cache.GetGenerationAsync(uid, context.HttpContext.RequestAborted);
                string state;
                if (current is null)
                {
                    // Only endpoints that clean up after a deletion accept a deleted user's token.
                    var allowsDeleted = context.HttpContext.GetEndpoint()?.Metadata.GetOrderedMetadata<IAuthorizeData>()
                        .Any(a => a.Policy == QuorbelTokens.DeletedUserAllowedPolicy) == true;
                    if (!allowsDeleted)
                    {
                        context.Fail("user deleted");
                        return;
                    }
                    state = "deleted";
                }
                else if (current.Value != generation)
                {
                    context.Fail("session ended");
                    return;
                }
                else
                {
                    state = "active";
                }
                context.Principal = Essentials(principal, uid, genText, state);
                if (context.HttpContext.Request.Path.StartsWithSegments("/hubs")) ForgetHubToken(context.HttpContext);
            },
        };
    }

    /// <summary>
    /// A hub connection's request lives as long as the connection; once its token is checked, nothing reads the
    /// token again, so neither the header nor the query string keeps it.
    /// </summary>
    private static void ForgetHubToken(HttpContext http)
    {
        var request = http.Request;
        request.Headers.Remove(HeaderNames.Authorization);
        if (!request.Query.ContainsKey(QuorbelTokens.HubTokenQueryParameter)) return;
        var kept = request.Query.Where(q => q.Key != QuorbelTokens.HubTokenQueryParameter).ToDictionary(q => q.Key, q => q.Value);
        request.Query = new QueryCollection(kept);
        request.QueryString = QueryString.Create(kept);
        if (http.Features.Get<IHttpRequestFeature>() is { } line)
            line.RawTarget = request.PathBase + request.Path + request.QueryString;
    }

    /// <summary>
    /// The validated token's identity carries every claim and the parsed token itself; a hub connection keeps its
    /// principal for as long as it is open. Only what the server reads is kept: user id, generation, anonymity, state.
    /// </summary>
    private static ClaimsPrincipal Essentials(ClaimsPrincipal validated, string uid, string generation, string state)
    {
        var source = (ClaimsIdentity)validated.Identity!;
        var claims = new List<Claim>(4)
        {
            new(QuorbelTokens.SubjectClaim, uid),
            new(QuorbelTokens.GenerationClaim, generation),
            new(QuorbelTokens.StateClaim, state),
        };
        if (validated.FindFirst(QuorbelTokens.AnonymousClaim)?.Value is { } anonymous)
            claims.Add(new Claim(QuorbelTokens.AnonymousClaim, anonymous));
        return new ClaimsPrincipal(new ClaimsIdentity(claims, source.AuthenticationType, source.NameClaimType, source.RoleClaimType));
    }
}
