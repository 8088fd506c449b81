using System.Collections.Concurrent;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Auth;

/// <summary>
/// Throttles sign-in. Failed password sign-ins are counted per e-mail and address pair and per address;
/// past the free failures each further one makes the caller wait twice as long as the last, up to
/// <see cref="AuthOptions.MaxFailureDelay"/>. A stranger's guesses therefore slow down the stranger's
/// own address only: the owner signing in from elsewhere is never held back. Request budgets per
/// address (credential calls, and a larger one for anonymous sign-in) stop floods. Kept in memory; a
/// restart forgets it, which is acceptable for throttling. Nodes sharing a Redis count in it instead.
/// </summary>
public sealed class SignInRateLimiter : ISignInRateLimiter
{
    private const int SweepThreshold = 10_000;

    private readonly ConcurrentDictionary<string, Failures> pairs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Failures> failingAddresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> credentialCalls = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> anonymousCalls = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly AuthOptions options;

    public SignInRateLimiter(ServerOptions options, TimeProvider time)
    {
        this.options = options.Auth;
        this.time = time;
    }

    /// <summary>Counts one credential call (sign-in, sign-up, reset) from the address; the wait when it is over budget.</summary>
    public TimeSpan? TryCredentialRequest(string address) => Hit(credentialCalls, address, options.RequestsPerAddress);

    /// <summary>Counts one anonymous sign-in from the address; the wait when it is over budget.</summary>
    public TimeSpan? TryAnonymousRequest(string address) => Hit(anonymousCalls, address, options.AnonymousRequestsPerAddress);

    /// <summary>How long a password sign-in for the e-mail from the address must still wait, or null.</summary>
    public TimeSpan? SignInWait(string emailKey, string address)
    {
        var now = time.GetUtcNow();
        var wait = Wait(pairs, Pair(emailKey, address), now);
        var byAddress = Wait(failingAddresses, address, now);
        return (wait, byAddress) switch
        {
            (null, _) => byAddress,
            (_, null) => wait,
            _ => wait > byAddress ? wait : byAddress,
        };
    }

    public void RecordFailedSignIn(string emailKey, string address)
    {
        var now = time.GetUtcNow();
        Fail(pairs, Pair(emailKey, address), options.FailedSignInsPerEmail, now);
        Fail(failingAddresses, address, options.FailedSignInsPerAddress, now);
    }

    /// <summary>The right password ends that pair's count; the address keeps its own.</summary>
    public void RecordSuccess(string emailKey, string address) => pairs.TryRemove(Pair(emailKey, address), out _);

    private static string Pair(string emailKey, string address) => emailKey + "\n" + address;

    private static TimeSpan? Wait(ConcurrentDictionary<string, Failures> table, string key, DateTimeOffset now)
    {
        if (!table.TryGetValue(key, out var f))
            return null;
        lock (f)
            return f.BlockedUntil > now ? f.BlockedUntil - now : null;
    }

    private void Fail(ConcurrentDictionary<string, Failures> table, string key, int free, DateTimeOffset now)
    {
        if (table.Count > SweepThreshold)
            Sweep(table, now);
        var f = table.GetOrAdd(key, _ => new Failures());
        lock (f)
        {
            // A quiet spell as long as the window forgives the past failures.
            if (now - f.Last >= options.RateWindow)
                f.Count = 0;
            f.Last = now;
            f.Count++;
            var over = f.Count - free;
            if (over <= 0)
                return;
            var delay = options.FirstFailureDelay * Math.Pow(2, Math.Min(over - 1, 30));
            f.BlockedUntil = now + (delay > options.MaxFailureDelay ? options.MaxFailureDelay : delay);
        }
    }

    private TimeSpan? Hit(ConcurrentDictionary<string, Window> table, string key, int limit)
    {
        var now = time.GetUtcNow();
        if (table.Count > SweepThreshold)
        {
            foreach (var pair in table)
            {
                if (now - pair.Value.Start >= options.RateWindow)
                    table.TryRemove(pair.Key, out _);
            }
        }
        var window = table.GetOrAdd(key, _ => new Window(now));
        lock (window)
        {
            if (now - window.Start >= options.RateWindow)
            {
                window.Start = now;
                window.Count = 0;
            }
            if (window.Count >= limit)
                return window.Start + options.RateWindow - now;
            window.Count++;
            return null;
        }
    }

    private void Sweep(ConcurrentDictionary<string, Failures> table, DateTimeOffset now)
    {
        foreach (var pair in table)
        {
            if (now - pair.Value.Last >= options.RateWindow && pair.Value.BlockedUntil <= now)
                table.TryRemove(pair.Key, out _);
        }
    }

    private sealed class Failures
    {
        public int Count;
        public DateTimeOffset Last;
        public DateTimeOffset BlockedUntil;
    }

    private sealed class Window(DateTimeOffset start)
    {
        public DateTimeOffset Start = start;
        public int Count;
    }
}
