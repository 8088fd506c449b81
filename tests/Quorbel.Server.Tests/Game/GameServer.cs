using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Game;

/// <summary>The shared server fixture with operator game content written before start, and signed-in players.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private int nickCounter;

    private GameServer(ServerFixture fixture, string dataFolder, ManualGameTime clock)
    {
        Fixture = fixture;
        DataFolder = dataFolder;
        Clock = clock;
    }

    /// <summary>The clock of the economy's timers and of match durations; moves only when a test advances it.</summary>
    public ManualGameTime Clock { get; }

    public ServerFixture Fixture { get; }
    public string DataFolder { get; }
    public IServiceProvider Services => Fixture.Services;
    public string GameContentFolder => Path.Combine(DataFolder, "content", "game");

    /// <summary>Starts a server; <paramref name="contentFiles"/> go into the operator's game content folder first.</summary>
    public static Task<GameServer> StartAsync(params (string Name, string Json)[] contentFiles) => StartAsync(null, contentFiles);

    /// <param name="storage">SQLite in the data folder when null.</param>
    public static async Task<GameServer> StartAsync(TestStorage? storage, params (string Name, string Json)[] contentFiles)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-game-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content", "game");
        Directory.CreateDirectory(content);
        foreach (var (name, json) in contentFiles)
        {
            await File.WriteAllTextAsync(Path.Combine(content, name), json);
        }
        var clock = new ManualGameTime();
        var fixture = await ServerFixture.StartAsync(
            o => o.ConfigureServices = services => services.AddSingleton(new Quorbel.Server.Game.GameClock(clock)), dataFolder: folder, storage: storage);
        return new GameServer(fixture, folder, clock);
    }

    /// <summary>Another node on the same store, reading the same game clock.</summary>
    public Task<ServerFixture> StartNodeAsync() =>
        Fixture.StartBesideAsync(o => o.ConfigureServices = services => services.AddSingleton(new Quorbel.Server.Game.GameClock(Clock)));

    /// <summary>An anonymous user with a freshly created account.</summary>
    public async Task<Player> NewPlayerAsync(string? nick = null)
    {
        var session = await Fixture.AnonymousAsync();
        await Fixture.CreateAccountAsync(session, nick ?? "p" + Interlocked.Increment(ref nickCounter));
        return new Player(Fixture, session, this);
    }

    /// <summary>Accounts written straight into the database, as the bench does.</summary>
    public async Task SeedAsync(int count, Func<int, (long Gpoint, double Speed, long Good, long Gold)> row, string prefix = "seed")
    {
        var factory = Services.GetRequiredService<IDbConnectionFactory>();
        await using var connection = await factory.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        for (var i = 0; i < count; i++)
        {
            var (gpoint, speed, good, gold) = row(i);
            await connection.ExecuteAsync(SeedSql, new { uid = $"{prefix}{i:D6}", nick = $"{prefix}{i}", gpoint, speed, good, gold }, transaction);
        }
        await transaction.CommitAsync();
    }

    public async Task SqlAsync(string sql, object parameters)
    {
        await using var connection = await Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
        await connection.ExecuteAsync(sql, parameters);
    }

    private const string SeedSql =
        """
        INSERT INTO accounts (uid, nick, nick_key, nick_color, clan_id, skin, clan, stats, quest, shop, item, my_good,
            glove, flag, exp, level, gpoint, spoint, tier, gold, gem, energy, gold_key, speed, good, created_at, last_login_date)
        VALUES (@uid, @nick, lower(@nick), '#FFFFFF', 'none', '{"hair":0}', '{"clan_id":"none"}', '{"attack":10,"hp":300,"def":0,"critical":5}',
            '{}', '{}', '[]', '[]', 0, 0, 0, 1, @gpoint, 0, 10, @gold, 0, 0, 0, @speed, @good, '2024-01-01', '2024-01-01')
        """;

    public async ValueTask DisposeAsync()
    {
        // The server's connection factory empties its own pool when it stops; emptying every pool here
        // would pull connections from under the tests still running beside this one.
        await Fixture.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
