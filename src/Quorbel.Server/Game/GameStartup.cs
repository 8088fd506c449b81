using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Admin;
using Quorbel.Server.Game.HallOfFame;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Game;

/// <summary>
/// Brings the game's stored state in line with its content at start (catalogue items, administrator
/// flags), then checks once a minute for ended seasons and changed administrator lists.
/// </summary>
public sealed class GameStartup(
    CatalogueContent catalogue,
    ICatalogueStore catalogueStore,
    AdminList admins,
    IGameAccountStore accounts,
    SeasonKeeper seasons,
    TimeProvider time,
    ILogger<GameStartup> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the catalogue is seeded; the shop endpoints wait for it.</summary>
    public Task Ready => ready.Task;

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await catalogueStore.SeedAsync(catalogue.Items, cancellationToken);
            await accounts.SyncAdminsAsync(admins.Current().ToList(), cancellationToken);
            ready.TrySetResult();
        }
        catch (Exception e)
        {
            ready.TrySetException(e);
            throw;
        }
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        do
        {
            try
            {
                await seasons.CloseEndedSeasonsAsync(time.GetLocalNow().DateTime, stoppingToken);
                await accounts.SyncAdminsAsync(admins.Current().ToList(), stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "Periodic game upkeep failed; trying again in a minute");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
