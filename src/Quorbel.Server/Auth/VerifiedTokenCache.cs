using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quorbel.Server.Auth;

/// <summary>
/// Checks id tokens once: a token whose signature and claims were verified is remembered, by its exact text,
/// until it expires, so the next request with it skips parsing and the HMAC. Only valid results are kept,
/// a tampered token differs in its text, and an expired one is checked again (and refused). The session
/// generation is still checked on every request, after this. Bounded: when full, expired entries go and,
/// if that frees nothing, everything does; the fill is counted as entries come and go, since asking the
/// dictionary its count takes every one of its locks, on each new token. An entry is small (a hash of the token, the claims the server reads and
/// the lifetime), since one is kept per signed-in player, hub connections included.
/// </summary>
public sealed class VerifiedTokenCache : TokenHandler
{
    public const int Capacity = 8192;

    private readonly JsonWebTokenHandler inner = new() { MapInboundClaims = false };
    private readonly ConcurrentDictionary<string, Entry> verified = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    // Entries added less entries removed; a clear racing an add may leave it a little off, which only moves the sweep.
    private int filled;
    private int sweeping;

    /// <param name="time">The server's clock, which the token check and the issuer read too.</param>
    public VerifiedTokenCache(TimeProvider time) => this.time = time;
    public int Count => verified.Count;

    public override async Task<TokenValidationResult> ValidateTokenAsync(string token, TokenValidationParameters validationParameters)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var key = Key(token);
        if (verified.TryGetValue(key, out var known))
        {
            if (now < known.GoodUntil)
            {
                return known.Result();
            }
            Forget(key);
        }
        var result = await inner.ValidateTokenAsync(token, validationParameters);
        if (result.IsValid && result.SecurityToken is { } checkedToken && checkedToken.ValidTo > DateTime.MinValue)
        {
            // The framework's own check allows the clock skew past expiry; the cache never does more.
            var goodUntil = DateTime.SpecifyKind(checkedToken.ValidTo, DateTimeKind.Utc) + validationParameters.ClockSkew;
            if (now < goodUntil)
            {
                MakeRoom(now);
                var entry = Entry.Of(result, checkedToken, goodUntil);
                if (verified.TryAdd(key, entry))
                {
                    Interlocked.Increment(ref filled);
                }
                else
                {
                    verified[key] = entry;
                }
            }
        }
        return result;
    }

    public override Task<TokenValidationResult> ValidateTokenAsync(SecurityToken token, TokenValidationParameters validationParameters) =>
        inner.ValidateTokenAsync(token, validationParameters);

    public override SecurityToken ReadToken(string token) => inner.ReadToken(token);

    private void Forget(string key)
    {
        if (verified.TryRemove(key, out _))
        {
            Interlocked.Decrement(ref filled);
        }
    }

    /// <summary>One request sweeps at a time; the others meanwhile add as usual.</summary>
    private void MakeRoom(DateTime now)
    {
        if (Volatile.Read(ref filled) < Capacity || Interlocked.Exchange(ref sweeping, 1) == 1)
        {
            return;
        }
        try
        {
            foreach (var (key, entry) in verified)
            {
                if (entry.GoodUntil <= now)
                {
                    Forget(key);
                }
            }
            if (Volatile.Read(ref filled) >= Capacity)
            {
                verified.Clear();
                Volatile.Write(ref filled, verified.Count);
            }
        }
        finally
        {
            Volatile.Write(ref sweeping, 0);
        }
    }

    /// <summary>SHA-256 of the whole text: a different token, however it was altered, has a different key.</summary>
    private static string Key(string token) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The server reads only these claims of a token (user id, generation, anonymity).</summary>
    private static readonly string[] KeptClaims = [QuorbelTokens.SubjectClaim, QuorbelTokens.GenerationClaim, QuorbelTokens.AnonymousClaim];

    private sealed record Entry(
        (string Type, string Value, string ValueType)[] Claims, string? AuthenticationType, string NameType, string RoleType,
        VerifiedToken Token, DateTime GoodUntil)
    {
        public static Entry Of(TokenValidationResult result, SecurityToken token, DateTime goodUntil)
        {
            var identity = result.ClaimsIdentity;
            var claims = identity.Claims.Where(c => KeptClaims.Contains(c.Type)).Select(c => (c.Type, c.Value, c.ValueType)).ToArray();
            return new Entry(claims, identity.AuthenticationType, identity.NameClaimType, identity.RoleClaimType,
                new VerifiedToken(token.Issuer, token.ValidFrom, token.ValidTo), goodUntil);
        }

        /// <summary>A fresh identity per request: the handler and the events may change what they are given.</summary>
        public TokenValidationResult Result() => new()
        {
            IsValid = true,
            SecurityToken = Token,
            Issuer = Token.Issuer,
            ClaimsIdentity = new ClaimsIdentity(
                Claims.Select(c => new Claim(c.Type, c.Value, c.ValueType, Token.Issuer)), AuthenticationType, NameType, RoleType),
        };
    }
}
