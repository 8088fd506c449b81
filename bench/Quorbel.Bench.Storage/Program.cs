/*
 * Measures insert rate and p99 latency for three ways of writing and compares them in one process.
 * Each round empties the table through ResetAsync, then MeasureAsync lets the callers draw insert
 * numbers from a shared counter until they run out. WriterRoundAsync and DirectRoundAsync differ
 * only in the write they hand to it. The rounds run one after another, so they don't compete for
 * the machine, and the temporary SQLite folder is deleted however the run ends.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Server.Storage;
using Quorbel.Server.Storage.Postgres;

// Durable short writes per second and their p99, by many concurrent callers: the group-commit writer on
// SQLite (the baseline of this run), the same writer on PostgreSQL, and PostgreSQL with one transaction per
// write on pooled connections (what the writer saves). Prints a table, then one JSON line.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Storage -- --postgres "Host=…;Database=…"
//        [--writes N] [--callers C]      (bench/run-storage-bench.sh starts a throwaway PostgreSQL for it)
var postgres = StringArg("--postgres") ?? throw new ArgumentException("--postgres CONNECTION_STRING is required");
// Inserts per measured round; each warm-up round does a tenth of it, so 20,000 gives 2,000.
var writes = IntArg("--writes", 20_000);
var callers = IntArg("--callers", 64);

// The GUID gives each run its own folder, so parallel runs can't share a database file.
var folder = Path.Combine(Path.GetTempPath(), "quorbel-storage-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    using var sqlite = new SqliteConnectionFactory(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "b.db") }.ToString());
    using var pg = new PostgresConnectionFactory(postgres);

    // Warm-up rounds (JIT, pools, caches) are not counted.
    await WriterRoundAsync(sqlite, writes / 10);
    await WriterRoundAsync(pg, writes / 10);
    await DirectRoundAsync(pg, writes / 10);

    var sqliteWriter = await WriterRoundAsync(sqlite, writes);
    var postgresWriter = await WriterRoundAsync(pg, writes);
    var postgresDirect = await DirectRoundAsync(pg, writes);
    // The ratios below pick entries by position: 0 is the SQLite baseline, 1 the PostgreSQL
    // writer, 2 the direct writes. Keep this order.
    var results = new List<(string Name, double Rate, double P99)>
    {
        ("sqlite_writer", sqliteWriter.Rate, sqliteWriter.P99),
        ("postgres_writer", postgresWriter.Rate, postgresWriter.P99),
        ("postgres_direct", postgresDirect.Rate, postgresDirect.P99),
    };
    var baseline = results[0].Rate;
    Console.WriteLine($"{writes:N0} inserts by {callers} concurrent callers, each answered after its commit");
    Console.WriteLine($"{"store",-18}{"writes/s",12}{"p99 ms",10}{"÷ sqlite",10}");
    foreach (var r in results)
        Console.WriteLine($"{r.Name,-18}{r.Rate,12:N0}{r.P99,10:N2}{r.Rate / baseline,10:N2}");

    var json = new JsonObject { ["bench"] = "storage", ["writes"] = writes, ["callers"] = callers };
    foreach (var r in results)
        json[r.Name] = new JsonObject { ["writes_per_s"] = Math.Round(r.Rate), ["p99_ms"] = Math.Round(r.P99, 2) };
    // Ratios use the unrounded rates, so they can differ slightly from a division of the printed
    // ones.
    json["postgres_writer_vs_sqlite_writer"] = Math.Round(results[1].Rate / baseline, 3);
    json["postgres_writer_vs_postgres_direct"] = Math.Round(results[1].Rate / results[2].Rate, 3);
    Console.WriteLine(json.ToJsonString());
}
finally
{
    // Pooled connections can keep the database file open, which on Windows would make the folder's
    // deletion fail, so the pools are emptied first.
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

async Task<(double Rate, double P99)> WriterRoundAsync(IDbConnectionFactory connections, int count)
{
    await ResetAsync(connections);
    await using var writer = new GroupCommitWriter(connections, NullLogger<GroupCommitWriter>.Instance);
    // The await must stay: returning the bare task would dispose the writer while its callers are
    // still writing.
    return await MeasureAsync(count, n => writer.WriteAsync((c, t) => c.Execute("INSERT INTO bench_w (n, v) VALUES (@n, 'x')", new { n }, t)));
}

async Task<(double Rate, double P99)> DirectRoundAsync(IDbConnectionFactory connections, int count)
{
    await ResetAsync(connections);
    return await MeasureAsync(count, async n =>
    {
        // Opening happens inside the timed call, so waiting for a pooled connection counts towards
        // the latency. With no explicit transaction, the insert commits by itself.
        await using var c = await connections.OpenAsync();
        await c.ExecuteAsync("INSERT INTO bench_w (n, v) VALUES (@n, 'x')", new { n });
        return 1;
    });
}

// Recreating the table lets every round insert n from 0 again without breaking the primary key.
async Task ResetAsync(IDbConnectionFactory connections)
{
    await using var c = await connections.OpenAsync();
    await c.ExecuteAsync("DROP TABLE IF EXISTS bench_w");
    await c.ExecuteAsync("CREATE TABLE bench_w (n BIGINT PRIMARY KEY, v TEXT NOT NULL)");
}

// Closed loop: a caller starts its next write only after the last one was answered, so at most one
// write per caller is in flight. The count must be at least 1, as the percentile needs an element.
async Task<(double Rate, double P99)> MeasureAsync(int count, Func<int, Task<int>> write)
{
    var latencies = new double[count];
    // Starts at -1 because Increment returns the new value, making the first index 0.
    var next = -1;
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, callers).Select(_ => Task.Run(async () =>
    {
        int n;
        // Each index goes to exactly one caller, so the latency slots need no lock and the
        // inserted keys are unique.
        while ((n = Interlocked.Increment(ref next)) < count)
        {
            var started = Stopwatch.GetTimestamp();
            await write(n);
            latencies[n] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    })));
    var seconds = watch.Elapsed.TotalSeconds;
    Array.Sort(latencies);
    // Nearest-rank p99 on the sorted array: for 20,000 writes, the 19,800th smallest, at index
    // 19,799.
    return (count / seconds, latencies[(int)Math.Min(count - 1, Math.Ceiling(count * 0.99) - 1)]);
}

int IntArg(string name, int fallback) =>
    StringArg(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

// Gives the word after the first occurrence of the name, or null when the name is absent or stands
// last.
string? StringArg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
