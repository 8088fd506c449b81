using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;
using StackExchange.Redis;

namespace Quorbel.Server.Auth;

/// <summary>
/// The sign-in limits counted in Redis, so every node sharing it counts the same requests: a counting key
/// per address budget that expires with its window, and a hash per failing pair or address holding its
/// count, its last failure and the time it is blocked until. Each step is one script, so two nodes
/// counting the same key never lose a hit. Times come from this node's clock. Where Redis cannot be
/// reached the node counts alone (in memory) rather than refuse or let through every request.
/// </summary>
public sealed class RedisSignInRateLimiter : ISignInRateLimiter
{
    // KEYS[1] the budget; ARGV: limit, window (ms). A call over budget is not counted; it answers the
    // milliseconds left of the window, or -1 when the call is within budget.
    private const string HitScript =
        """
        local n = tonumber(redis.call('GET', KEYS[1]) or '0')
        if n >= tonumber(ARGV[1]) then
            local left = redis.call('PTTL', KEYS[1])
            if left > 0 then return left end
            redis.call('DEL', KEYS[1])
        end
        n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[2]) end
        return -1
        """;

    // KEYS[1] the failures; ARGV: now (ms), window (ms), free failures, first delay (ms), most delay (ms).
    // A quiet spell as long as the window forgives the past failures.
    private const string FailScript =
        """
        local now = tonumber(ARGV[1])
        local window = tonumber(ARGV[2])
        local count = tonumber(redis.call('HGET', KEYS[1], 'count') or '0')
        local last = tonumber(redis.call('HGET', KEYS[1], 'last') or '0')
        local blocked = tonumber(redis.call('HGET', KEYS[1], 'blocked') or '0')
        if now - last >= window then count = 0 end
        count = count + 1
        local over = count - tonumber(ARGV[3])
        if over > 0 then
            local delay = tonumber(ARGV[4]) * 2 ^ math.min(over - 1, 30)
            blocked = now + math.min(delay, tonumber(ARGV[5]))
        end
        redis.call('HSET', KEYS[1], 'count', count, 'last', string.format('%d', now), 'blocked', string.format('%d', blocked))
        redis.call('PEXPIRE', KEYS[1], string.format('%d', math.max(window, blocked - now)))
        return count
        """;

    private readonly IDatabase redis;
    private readonly string prefix;
    private readonly AuthOptions options;
    private readonly TimeProvider time;
    private readonly SignInRateLimiter alone;
    private readonly ILogger<RedisSignInRateLimiter> logger;

    public RedisSignInRateLimiter(IConnectionMultiplexer redis, string prefix, ServerOptions options, TimeProvider time, ILogger<RedisSignInRateLimiter> logger)
    {
        this.redis = redis.GetDatabase();
        this.prefix = prefix;
        this.options = options.Auth;
        this.time = time;
        this.logger = logger;
        alone = new SignInRateLimiter(options, time);
    }

    public TimeSpan? TryCredentialRequest(string address) =>
        Shared(() => Hit("credential:" + address, options.RequestsPerAddress), () => alone.TryCredentialRequest(address));

    public TimeSpan? TryAnonymousRequest(string address) =>
        Shared(() => Hit("anonymous:" + address, options.AnonymousRequestsPerAddress), () => alone.TryAnonymousRequest(address));

    public TimeSpan? SignInWait(string emailKey, string address) =>
        Shared(() =>
        {
            var keys = new RedisKey[] { PairKey(emailKey, address), AddressKey(address) };
            var until = keys.Select(k => (long?)redis.HashGet(k, "blocked") ?? 0).Max();
            var left = until - Now();
            return left > 0 ? TimeSpan.FromMilliseconds(left) : (TimeSpan?)null;
        }, () => alone.SignInWait(emailKey, address));

    public void RecordFailedSignIn(string emailKey, string address) =>
        Shared(() =>
        {
            Fail(PairKey(emailKey, address), options.FailedSignInsPerEmail);
            Fail(AddressKey(address), options.FailedSignInsPerAddress);
            return true;
        }, () => { alone.RecordFailedSignIn(emailKey, address); return true; });

    public void RecordSuccess(string emailKey, string address) =>
        Shared(() => redis.KeyDelete(PairKey(emailKey, address)), () => { alone.RecordSuccess(emailKey, address); return true; });

    // The e-mail key is normalised but free text; its length keeps a pair key unambiguous.
    private RedisKey PairKey(string emailKey, string address) => $"{prefix}fail-pair:{emailKey.Length}:{emailKey}:{address}";

    private RedisKey AddressKey(string address) => prefix + "fail-address:" + address;

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    private TimeSpan? Hit(string key, int limit)
    {
        var left = (long)redis.ScriptEvaluate(HitScript, [prefix + key], [limit, (long)options.RateWindow.TotalMilliseconds]);
        return left >= 0 ? TimeSpan.FromMilliseconds(left) : null;
    }

    private void Fail(RedisKey key, int free) =>
        redis.ScriptEvaluate(FailScript, [key],
        [
            Now(), (long)options.RateWindow.TotalMilliseconds, free,
            (long)options.FirstFailureDelay.TotalMilliseconds, (long)options.MaxFailureDelay.TotalMilliseconds,
        ]);

    private T Shared<T>(Func<T> shared, Func<T> local)
    {
        // Known to be away: no sign-in waits out a command's timeout.
        if (!redis.Multiplexer.IsConnected) return local();
        try
        {
            return shared();
        }
        // A timed-out command is a TimeoutException, not a RedisException: Redis is as unreachable.
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            logger.LogWarning(e, "sign-in limits counted by this node alone: Redis is unreachable");
            return local();
        }
    }
}
