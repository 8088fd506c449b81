/*
 * Wires the game's services into the container as singletons in two phases. Content is loaded
 * eagerly during registration, so a file that fails its checks throws before the container is
 * built, while the stores, boards and services are constructed on first resolution. The host then
 * resolves GameStartup, whose start pulls in the catalogue, administrator list and season services
 * registered here.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Admin;
using Quorbel.Server.Game.AiPlayers;
using Quorbel.Server.Game.Calendar;
using Quorbel.Server.Game.Chests;
using Quorbel.Server.Game.Content;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.Game.HallOfFame;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Roulette;
using Quorbel.Server.Game.Shop;
using Quorbel.Server.Game.Social;
using Quorbel.Server.Hosting;
using Quorbel.Server.Mail;
using Quorbel.Server.Relay;
using Quorbel.Server.Relay.Matches;

namespace Quorbel.Server.Game;

public static class GameServiceCollectionExtensions
{
    /// <summary>Game, economy, ranking, social and settings services. Content files are read and checked here, at start.</summary>
    public static IServiceCollection AddQuorbelGame(this IServiceCollection services, ServerPaths paths)
    {
        var content = new GameContentFolder(paths.ContentFolder, paths.DefaultContentFolder);
        // Loaded ahead of the chest tables and computer-player pools because both take the
        // catalogue as an argument.
        var catalogue = CatalogueContent.Load(content);
        services.AddSingleton(content);
        services.AddSingleton(catalogue);
        services.AddSingleton(TierLadder.Load(content));
        services.AddSingleton(ChestTables.Load(content, catalogue));
        services.AddSingleton(AiPlayerPools.Load(content, catalogue));
        services.AddSingleton(SeasonCalendar.Load(content));
        services.AddSingleton<IGameRandom, SharedGameRandom>();
        services.AddSingleton<AiPlayerFactory>();
        services.AddSingleton<AiRecordBounds>();
        // The relay plays matches with the accounts' numbers, not the clients'.
        services.AddSingleton<ISeatAuthority, AccountSeatAuthority>();
        services.AddSingleton<RouletteDraw>();
        services.AddSingleton<ChatBanList>();
        // Runs on first resolution; without a configuration service or with the section absent,
        // the list receives an empty array.
        services.AddSingleton(sp => new AdminList(
            sp.GetService<IConfiguration>()?.GetSection("Quorbel:Game:AdminUserIds").Get<string[]>() ?? [],
            content));

        services.AddSingleton<IGameAccountStore, SqlGameAccountStore>();
        services.AddSingleton<RankChangeWatch>();
        // Must be one shared instance: it holds the ranking orders in memory together with the
        // change number they were brought up to.
        services.AddSingleton<RankBoard>();
        // A GameClock registered earlier wins, so a test can supply its own, and the match ledger
        // below follows it. GameStartup takes TimeProvider directly and is not moved by that
        // clock.
        services.TryAddSingleton(sp => new GameClock(sp.GetRequiredService<TimeProvider>()));
        // Results are held against what the relay saw of each match, timed on the game's clock.
        services.AddSingleton(sp => new MatchLedger(sp.GetRequiredService<GameClock>().Time));
        services.AddSingleton<EconomyStore>();
        services.AddSingleton<EconomyRates>();
        services.AddSingleton<MailGrants>();
        services.AddSingleton<IRankingStore, SqlRankingStore>();
        services.AddSingleton<ICatalogueStore, SqlCatalogueStore>();
        services.AddSingleton<IHallOfFameStore, SqlHallOfFameStore>();
        services.AddSingleton<IGameStateStore, SqlGameStateStore>();
        services.AddSingleton<IRewardRecordStore, SqlRewardRecordStore>();
        services.AddSingleton<SeasonKeeper>();
        services.AddSingleton<RankingService>();

        services.AddSingleton<GameStartup>();
        // Forwards to the singleton above so that the host starts the same instance others
        // resolve. Registering the type separately would create a second object, and callers
        // awaiting Ready on the first would wait forever.
        services.AddHostedService(sp => sp.GetRequiredService<GameStartup>());
        return services;
    }
}
