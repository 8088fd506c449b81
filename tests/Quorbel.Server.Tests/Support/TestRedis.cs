/*
 * Runs one Redis server for tests through the xUnit async lifetime: InitializeAsync starts it and
 * returns once it answers a ping, and DisposeAsync kills it and removes its folder. When no server
 * binary is found, nothing starts, Address stays empty and disposal does nothing. The process held
 * here is the shell watch loop from TestProcess, with Redis as its child.
 */
using System.Diagnostics;
using System.Text;
using StackExchange.Redis;

namespace Quorbel.Server.Tests.Support;

/// <summary>
/// A Redis server of the test run on a free loopback port, keeping nothing on disk. It stops when disposed,
/// and on its own when the test process is gone or after <see cref="TestPostgres.Lifetime"/>.
/// </summary>
public sealed class TestRedis : IAsyncLifetime
{
    public const string MissingMessage =
        "Redis is not installed (no /usr/bin/redis-server or QUORBEL_REDIS_SERVER): install the distribution's " +
        "\"redis-server\" package (scripts/setup.sh does) to run the tests of nodes sharing live state.";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly StringBuilder errors = new();
    private string folder = "";
    private Process? process;

    /// <summary>"127.0.0.1:port".</summary>
    public string Address { get; private set; } = "";

    /// <summary>
    /// A non-empty QUORBEL_REDIS_SERVER replaces the default path outright: if it names a missing
    /// file the result is null, even when /usr/bin/redis-server exists.
    /// </summary>
    public static string? ServerPath()
    {
        var path = Environment.GetEnvironmentVariable("QUORBEL_REDIS_SERVER") is { Length: > 0 } configured ? configured : "/usr/bin/redis-server";
        return File.Exists(path) ? path : null;
    }

    public async Task InitializeAsync()
    {
        if (ServerPath() is not { } server)
        {
            // Its cases are reported skipped (StoreSkip); nothing to start.
            return;
        }
        folder = Path.Combine(Path.GetTempPath(), "quorbel-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = TestProcess.FreePort();
        Address = $"127.0.0.1:{port}";
        process = TestProcess.StartWatched(false, "TERM", TestPostgres.Lifetime,
            [server, "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder], errors);
        var deadline = DateTime.UtcNow + StartLimit;
        while (true)
        {
            // The shell waits for Redis, so a failed start shows up here within about a second,
            // with the collected stderr, instead of using up StartLimit.
            if (process.HasExited)
                throw new InvalidOperationException($"Redis exited at start: {errors}");
            try
            {
                using var probe = await ConnectionMultiplexer.ConnectAsync(Address);
                await probe.GetDatabase().PingAsync();
                // Until Redis accepts connections the probe throws and is retried every 100 ms;
                // past the deadline the filter no longer matches and the connection exception
                // reaches the caller.
                return;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    public async Task DisposeAsync()
    {
        if (process is not null)
        {
            // Killing only the shell would leave Redis running without its watcher, so the whole
            // tree goes.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
