using System.Collections.Concurrent;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Auth;

/// <summary>
/// Fixed-window counters: credential requests per remote address, failed password sign-ins per e-mail.
/// Kept in memory; a restart forgets them, which is acceptable for throttling. Nodes sharing a Redis count in it instead.
/// </summary>
public sealed class SignInRateLimiter : ISignInRateLimiter
{
    private const int SweepThreshold = 10_000;

    private readonly ConcurrentDictionary<string, Window> addresses = new();
    private readonly ConcurrentDictionary<string, Window> emails = new();
    private readonly TimeProvider time;
    private readonly AuthOptions options;

    public SignInRateLimiter(ServerOptions options, TimeProvider time)
    {
        this.options = options.Auth;
        this.time = time;
    }

    /// <summary>Counts one request from the address; false when the address is over its limit.</summary>
    public bool TryAddressRequest(string address) => Hit(addresses, address) <= options.RequestsPerAddress;

    public bool IsEmailBlocked(string emailKey) => Count(emails, emailKey) >= options.FailedSignInsPerEmail;

    public void RecordFailedSignIn(string emailKey) => Hit(emails, emailKey);

    public void ClearEmail(string emailKey) => emails.TryRemove(emailKey, out _);

    private int Hit(ConcurrentDictionary<string, Window> table, string key)
    {
        if (table.Count > SweepThreshold)
        {
            Sweep(table);
        }
        var now = time.GetUtcNow();
        var window = table.GetOrAdd(key, _ => new Window(now));
        lock (window)
        {
            if (now - window.Start >= options.RateWindow)
            {
                window.Start = now;
                window.Count = 0;
            }
            return ++window.Count;
        }
    }

    private int Count(ConcurrentDictionary<string, Window> table, string key)
    {
        if (!table.TryGetValue(key, out var window))
        {
            return 0;
        }
        lock (window)
        {
            return time.GetUtcNow() - window.Start >= options.RateWindow ? 0 : window.Count;
        }
    }

    private void Sweep(ConcurrentDictionary<string, Window> table)
    {
        var now = time.GetUtcNow();
        foreach (var pair in table)
        {
            if (now - pair.Value.Start >= options.RateWindow)
            {
                table.TryRemove(pair.Key, out _);
            }
        }
    }

    private sealed class Window
    {
        public Window(DateTimeOffset start) => Start = start;

        public DateTimeOffset Start;
        public int Count;
    }
}
