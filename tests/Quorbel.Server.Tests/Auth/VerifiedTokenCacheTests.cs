using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quorbel.Server.Auth;
using Quorbel.Server.Tests.RealtimeDb;

namespace Quorbel.Server.Tests.Auth;

public sealed class VerifiedTokenCacheTests
{
    private static readonly SymmetricSecurityKey Key = new(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());

    private static string Token(DateTime now, TimeSpan lifetime, SecurityKey key) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
    {
        Issuer = QuorbelTokens.Issuer,
        Audience = QuorbelTokens.Audience,
        IssuedAt = now,
        NotBefore = now,
        Expires = now + lifetime,
        SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        Claims = new Dictionary<string, object> { [QuorbelTokens.SubjectClaim] = "u1", [QuorbelTokens.GenerationClaim] = 1 },
    });

    [Fact]
    public async Task A_remembered_token_is_checked_again_once_expired_and_no_altered_or_foreign_token_passes_on_its_account()
    {
        var clock = new SteppingTimeProvider { Now = DateTimeOffset.UtcNow };
        var parameters = QuorbelTokens.ValidationParameters(Key);
        var cache = new VerifiedTokenCache(clock);
        var now = clock.Now.UtcDateTime;
        var token = Token(now, TimeSpan.FromMinutes(10), Key);

        Assert.True((await cache.ValidateTokenAsync(token, parameters)).IsValid);
        var again = await cache.ValidateTokenAsync(token, parameters);
        Assert.True(again.IsValid);
        Assert.Equal("u1", again.ClaimsIdentity.FindFirst(QuorbelTokens.SubjectClaim)?.Value);
        Assert.Equal(1, cache.Count);

        // The same claims with another signature, and a token signed with another key, are checked, not looked up.
        var altered = token[..^2] + (token[^2] == 'A' ? "B" : "A") + token[^1];
        Assert.False((await cache.ValidateTokenAsync(altered, parameters)).IsValid);
        var foreign = Token(now, TimeSpan.FromMinutes(10), new SymmetricSecurityKey(new byte[32]));
        Assert.False((await cache.ValidateTokenAsync(foreign, parameters)).IsValid);
        Assert.Equal(1, cache.Count);

        // Within the allowed skew past expiry it is still remembered, as the full check lets it pass; past that it is
        // forgotten and checked in full again (here the real clock, which that check reads, has not moved, so it passes
        // once more but is not remembered beyond its lifetime).
        clock.Now += TimeSpan.FromMinutes(10) + parameters.ClockSkew - TimeSpan.FromSeconds(1);
        Assert.True((await cache.ValidateTokenAsync(token, parameters)).IsValid);
        Assert.Equal(1, cache.Count);
        clock.Now += TimeSpan.FromSeconds(2);
        await cache.ValidateTokenAsync(token, parameters);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public async Task The_cache_stays_within_its_capacity_and_keeps_remembering_after_it_is_full()
    {
        var clock = new SteppingTimeProvider { Now = DateTimeOffset.UtcNow };
        var parameters = QuorbelTokens.ValidationParameters(Key);
        var cache = new VerifiedTokenCache(clock);
        var now = clock.Now.UtcDateTime;
        // Distinct tokens (each lifetime differs by a second), one more than fit.
        var tokens = Enumerable.Range(0, VerifiedTokenCache.Capacity + 1)
            .Select(i => Token(now, TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(i), Key)).ToList();

        foreach (var token in tokens)
        {
            Assert.True((await cache.ValidateTokenAsync(token, parameters)).IsValid);
        }

        Assert.InRange(cache.Count, 1, VerifiedTokenCache.Capacity);
        var last = await cache.ValidateTokenAsync(tokens[^1], parameters);
        Assert.True(last.IsValid);
        var countAfter = cache.Count;
        await cache.ValidateTokenAsync(tokens[^1], parameters);
        Assert.Equal(countAfter, cache.Count);

        // Filling it again sweeps again: the count never passes the capacity.
        foreach (var token in tokens)
        {
            await cache.ValidateTokenAsync(token, parameters);
            Assert.True(cache.Count <= VerifiedTokenCache.Capacity);
        }
    }
}
