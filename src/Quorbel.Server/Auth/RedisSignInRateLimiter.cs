using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;
using StackExchange.Redis;

namespace Quorbel.Server.Auth;

/// <summary>
/// The sign-in limits counted in Redis, so every node sharing it counts the same requests: a key per
/// address or e-mail that expires with its window. Where Redis cannot be reached the node counts alone
/// (in memory) rather than refuse or let through every request.
/// </summary>
public sealed class RedisSignInRateLimiter : ISignInRateLimiter
{
    // The first hit of a window sets its expiry, in the same step as the count.
    private const string HitScript =
        "local n = redis.call('INCR', KEYS[1]) if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end return n";

    private readonly IDatabase redis;
    private readonly string prefix;
    private readonly AuthOptions options;
    private readonly SignInRateLimiter alone;
    private readonly ILogger<RedisSignInRateLimiter> logger;

    public RedisSignInRateLimiter(IConnectionMultiplexer redis, string prefix, ServerOptions options, TimeProvider time, ILogger<RedisSignInRateLimiter> logger)
    {
        this.redis = redis.GetDatabase();
        this.prefix = prefix;
        this.options = options.Auth;
        this.logger = logger;
        alone = new SignInRateLimiter(options, time);
    }

    public bool TryAddressRequest(string address) =>
        Shared(() => Hit("address:" + address) <= options.RequestsPerAddress, () => alone.TryAddressRequest(address));

    public bool IsEmailBlocked(string emailKey) =>
        Shared(() => (long?)redis.StringGet(prefix + "email:" + emailKey) >= options.FailedSignInsPerEmail, () => alone.IsEmailBlocked(emailKey));

    public void RecordFailedSignIn(string emailKey) =>
        Shared(() => Hit("email:" + emailKey), () => { alone.RecordFailedSignIn(emailKey); return 0; });

    public void ClearEmail(string emailKey) =>
        Shared(() => redis.KeyDelete(prefix + "email:" + emailKey), () => { alone.ClearEmail(emailKey); return true; });

    private long Hit(string key) =>
        (long)redis.ScriptEvaluate(HitScript, [prefix + key], [(long)options.RateWindow.TotalMilliseconds]);

    private T Shared<T>(Func<T> shared, Func<T> local)
    {
        try
        {
            return shared();
        }
        catch (RedisException e)
        {
            logger.LogWarning(e, "sign-in limits counted by this node alone: Redis is unreachable");
            return local();
        }
    }
}
