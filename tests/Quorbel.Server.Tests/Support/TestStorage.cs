using Quorbel.Server.Hosting;

namespace Quorbel.Server.Tests.Support;

/// <summary>
/// Where a test server keeps its records: SQLite in its data folder (the default), or a database of its
/// own on the test PostgreSQL. A test class that takes its storage from here runs on either.
/// </summary>
public sealed class TestStorage
{
    private readonly Func<Task<Action<ServerOptions>>> prepare;

    private TestStorage(string name, Func<Task<Action<ServerOptions>>> prepare)
    {
        Name = name;
        this.prepare = prepare;
    }

    public static TestStorage Sqlite { get; } = new("sqlite", () => Task.FromResult<Action<ServerOptions>>(_ => { }));

    public string Name { get; }

    public static TestStorage On(TestPostgres postgres) => new("postgres", async () =>
    {
        var connectionString = await postgres.CreateDatabaseAsync();
        return options =>
        {
            options.DatabaseProvider = "postgres";
            options.ConnectionString = connectionString;
        };
    });

    /// <summary>A fresh store for one server (kept across its restarts): the settings that point the server at it.</summary>
    public Task<Action<ServerOptions>> PrepareAsync() => prepare();
}
