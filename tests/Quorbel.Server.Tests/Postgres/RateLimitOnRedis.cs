/*
 * Tests RedisSignInRateLimiter against a real Redis. The lockout theory hands a limiter factory to
 * RateLimitTests, which replays its shared table of steps through it, while the second test lets
 * two limiters draw on one budget. What limiters share is decided by the connection and the key
 * prefix, so each case makes a random prefix and only limiters meant to count together get the
 * same one.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Server.Auth;
using Quorbel.Server.Hosting;
using Quorbel.Server.Tests.Auth;
using Quorbel.Server.Tests.RealtimeDb;
using Quorbel.Server.Tests.Support;
using StackExchange.Redis;

namespace Quorbel.Server.Tests.Postgres;

/// <summary>The sign-in limits counted in Redis follow the same table as the ones a node counts alone.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RateLimitOnRedis(TestRedis redis) : IOnRedis
{
    [StoreTheory]
    [MemberData(nameof(RateLimitTests.Lockouts), MemberType = typeof(RateLimitTests))]
    public async Task Lockout_table(string name, string[] steps, string probe, int expectedWaitSeconds)
    {
        // The name only labels the case in the test output.
        _ = name;
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        RateLimitTests.RunLockout((options, clock) => Limiter(connection, options, clock), steps, probe, expectedWaitSeconds);
    }

    [StoreFact]
    public async Task Two_limiters_on_one_redis_spend_one_request_budget_and_an_address_over_it_waits_for_the_window()
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        var clock = new SteppingTimeProvider();
        var options = new ServerOptions();
        options.Auth.RequestsPerAddress = 3;
        var prefix = "test-" + Guid.NewGuid().ToString("N") + ":";
        // Both limiters use the same prefix, as two nodes would, so their counts land on the same
        // keys.
        var a = new RedisSignInRateLimiter(connection, prefix, options, clock, NullLogger<RedisSignInRateLimiter>.Instance);
        var b = new RedisSignInRateLimiter(connection, prefix, options, clock, NullLogger<RedisSignInRateLimiter>.Instance);

        Assert.Null(a.TryCredentialRequest("10.0.0.1"));
        Assert.Null(b.TryCredentialRequest("10.0.0.1"));
        Assert.Null(a.TryCredentialRequest("10.0.0.1"));
        // The fourth request in all: a has spent two of the three and b one. Counting alone, b
        // would still let it through.
        var wait = b.TryCredentialRequest("10.0.0.1");

        Assert.InRange(wait!.Value, TimeSpan.FromMinutes(9), options.Auth.RateWindow);
        // The budget is per address, so another one is still let in.
        Assert.Null(a.TryCredentialRequest("10.0.0.2"));
        // Anonymous sign-ins keep their own budget.
        Assert.Null(b.TryAnonymousRequest("10.0.0.1"));
    }

    private static RedisSignInRateLimiter Limiter(IConnectionMultiplexer connection, ServerOptions options, TimeProvider clock) =>
        // A prefix of its own per case: the table's rows must not count each other's failures.
        new(connection, "test-" + Guid.NewGuid().ToString("N") + ":", options, clock, NullLogger<RedisSignInRateLimiter>.Instance);
}
