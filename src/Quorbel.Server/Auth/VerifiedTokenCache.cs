using System.Collections.Concurrent;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quorbel.Server.Auth;

/// <summary>
/// Checks id tokens once: a token whose signature and claims were verified is remembered, by its exact text,
/// until it expires, so the next request with it skips parsing and the HMAC. Only valid results are kept,
/// a tampered token differs in its text, and an expired one is checked again (and refused). The session
/// generation is still checked on every request, after this. Bounded: when full, expired entries go and,
/// if that frees nothing, everything does.
/// </summary>
public sealed class VerifiedTokenCache : TokenHandler
{
    public const int Capacity = 8192;

    private readonly JsonWebTokenHandler inner = new() { MapInboundClaims = false };
    private readonly ConcurrentDictionary<string, Entry> verified = new(StringComparer.Ordinal);
    private readonly TimeProvider time;

    /// <param name="time">The server's clock, which the token check and the issuer read too.</param>
    public VerifiedTokenCache(TimeProvider time) => this.time = time;
    public int Count => verified.Count;

    public override async Task<TokenValidationResult> ValidateTokenAsync(string token, TokenValidationParameters validationParameters)
    {
        var now = time.GetUtcNow().UtcDateTime;
        if (verified.TryGetValue(token, out var known))
        {
            if (now < known.GoodUntil)
            {
                return known.Result;
            }
            verified.TryRemove(token, out _);
        }
        var result = await inner.ValidateTokenAsync(token, validationParameters);
        if (result.IsValid && result.SecurityToken is { } checkedToken && checkedToken.ValidTo > DateTime.MinValue)
        {
            // The framework's own check allows the clock skew past expiry; the cache never does more.
            var goodUntil = DateTime.SpecifyKind(checkedToken.ValidTo, DateTimeKind.Utc) + validationParameters.ClockSkew;
            if (now < goodUntil)
            {
                MakeRoom(now);
                verified[token] = new Entry(result, goodUntil);
            }
        }
        return result;
    }

    public override Task<TokenValidationResult> ValidateTokenAsync(SecurityToken token, TokenValidationParameters validationParameters) =>
        inner.ValidateTokenAsync(token, validationParameters);

    public override SecurityToken ReadToken(string token) => inner.ReadToken(token);

    private void MakeRoom(DateTime now)
    {
        if (verified.Count < Capacity)
        {
            return;
        }
        foreach (var (key, entry) in verified)
        {
            if (entry.GoodUntil <= now)
            {
                verified.TryRemove(key, out _);
            }
        }
        if (verified.Count >= Capacity)
        {
            verified.Clear();
        }
    }

    private sealed record Entry(TokenValidationResult Result, DateTime GoodUntil);
}
