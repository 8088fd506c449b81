using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Npgsql;

namespace Quorbel.Server.Tests.Support;

/// <summary>
/// A PostgreSQL server of the test run: a new cluster in a temporary folder, on a free loopback port with
/// trust authentication, its socket in that folder. As root it runs as the "postgres" system user, since
/// PostgreSQL refuses root. It stops when disposed, and on its own when the test process is gone or after
/// <see cref="Lifetime"/>, so no run leaves it behind.
/// </summary>
public sealed class TestPostgres : IAsyncLifetime
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(30);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private string folder = "";
    private readonly StringBuilder serverErrors = new();
    private Process? process;
    private int databases;

    public int Port { get; private set; }

    /// <summary>The folder holding initdb, pg_ctl and postgres, or null when PostgreSQL is not installed.</summary>
    public static string? BinaryFolder()
    {
        var configured = Environment.GetEnvironmentVariable("QUORBEL_PG_BIN");
        var candidates = !string.IsNullOrEmpty(configured)
            ? [configured]
            : Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                    .Select(d => Path.Combine(d, "bin")).ToArray()
                : [];
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")));
    }

    public const string MissingMessage =
        "PostgreSQL is not installed (no initdb/postgres under /usr/lib/postgresql/*/bin or QUORBEL_PG_BIN): " +
        "install the distribution's \"postgresql\" package (scripts/setup.sh does) to run the PostgreSQL tests.";

    public async Task InitializeAsync()
    {
        if (BinaryFolder() is not { } bin)
        {
            // Its cases are reported skipped (StoreSkip); nothing to start.
            return;
        }
        var asRoot = Environment.UserName == "root";
        folder = Path.Combine(Path.GetTempPath(), "quorbel-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (asRoot)
        {
            await TestProcess.RunAsync("chown", ["postgres:postgres", folder]);
        }
        var data = Path.Combine(folder, "data");
        // Text sorts by a language's rules by default (ICU, from version 15), as on most real servers, so a
        // table that needs byte order must ask for it.
        var version = int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var v) ? v : 0;
        string[] locale = version >= 15 ? ["--locale=C", "--locale-provider=icu", "--icu-locale=en-US"] : ["--locale=C"];
        await TestProcess.RunAsync(Path.Combine(bin, "initdb"),
            ["-D", data, "-U", "postgres", "--auth=trust", "--encoding=UTF8", .. locale, "--no-sync"], asRoot);
        Port = TestProcess.FreePort();
        // SIGQUIT: immediate shutdown.
        process = TestProcess.StartWatched(asRoot, "QUIT", Lifetime, [Path.Combine(bin, "postgres"), "-D", data, "-p", Port.ToString(),
            "-k", folder, "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "max_connections=400"], serverErrors);
        await WaitUntilReadyAsync();
    }

    /// <summary>A new, empty database; the connection string for it.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        if (process is null)
        {
            throw new InvalidOperationException(MissingMessage);
        }
        var name = $"q{Interlocked.Increment(ref databases)}_{Guid.NewGuid().ToString("N")[..8]}";
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database }.ToString();

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (process is not null)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            await process.WaitForExitAsync();
            process.Dispose();
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private async Task WaitUntilReadyAsync()
    {
        var deadline = DateTime.UtcNow + StartLimit;
        while (true)
        {
            if (process!.HasExited)
            {
                throw new InvalidOperationException($"PostgreSQL exited at start: {serverErrors}");
            }
            try
            {
                await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
                await connection.OpenAsync();
                return;
            }
            catch (NpgsqlException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }
}
