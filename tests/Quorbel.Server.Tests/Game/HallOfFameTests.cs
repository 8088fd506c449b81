/*
 * Closes two seasons by hand and reads the recorded places back through the hall of fame's
 * endpoints. The keeper is called directly with chosen dates, so the test never waits for a season
 * to end. Order matters: each close records the standings as they are at that moment, which is why
 * the late players are seeded only after the first season is recorded.
 */
using Quorbel.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Game.HallOfFame;

namespace Quorbel.Server.Tests.Game;

public class HallOfFameTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    [StoreFact]
    public async Task A_closed_season_records_its_best_players_once_and_pages_six_from_an_offset()
    {
        // The first season starts tomorrow, so nothing closes until the test moves the date on.
        var start = DateTime.Now.Date.AddDays(1);
        // With two dollar signs only doubled braces interpolate, so the {0} in the title reaches
        // the server as written and later carries the season number.
        await using var server = await GameServer.StartAsync(Storage, ("seasons.json",
            $$"""{"firstSeasonStart": "{{start:yyyy-MM-dd}} 00:00:00", "lengthDays": 7, "recordedPlaces": 4, "title": "시즌 {0}"}"""));
        var me = await server.NewPlayerAsync();
        await server.SeedAsync(5, i => (100 * (i + 1), 0, 0, 0));
        var keeper = server.Services.GetRequiredService<SeasonKeeper>();
        var count = async () => await me.OkAsync("Quorbel_24/HOF/TotalPage.php");

        Assert.Equal("0", await count());
        // Day 8 lies one day past the end of a 7-day season that began on day 0.
        var later = start.AddDays(8);
        Assert.Equal(4, await keeper.CloseEndedSeasonsAsync(later));
        Assert.Equal(0, await keeper.CloseEndedSeasonsAsync(later)); // recorded once
        await server.SeedAsync(3, i => (1000 + i, 0, 0, 0), prefix: "late");
        // Day 15 is past season two's end on day 14; the late players hold 1000 to 1002 points,
        // seed 4 holds 500.
        Assert.Equal(3 + 1, await keeper.CloseEndedSeasonsAsync(later.AddDays(7))); // 3 new and seed 4
        var total = long.Parse(await count());
        Assert.Equal(8, total);

        var page = (await me.JsonAsync("Quorbel_24/HOF/LoadHOF.php", ("page", "0"))).AsArray();
        Assert.Equal(6, page.Count);
        Assert.Equal(["id", "nick", "level", "season", "flag", "glove", "tier", "skin"], page[0]!.AsObject().Select(p => p.Key));
        // Newest season first, best first within it.
        Assert.Equal(["late000002", "late000001", "late000000", "seed000004", "seed000004", "seed000003"],
            page.Select(e => e!["id"]!.GetValue<string>()));
        // Seed 4 leads season one and is fourth in season two, so its two adjacent rows differ by
        // season.
        Assert.NotEqual(page[3]!["season"]!.GetValue<string>(), page[4]!["season"]!.GetValue<string>());
        Assert.Equal("시즌 2", page[0]!["season"]!.GetValue<string>());
        Assert.Equal("시즌 1", page[4]!["season"]!.GetValue<string>());

        var rest = (await me.JsonAsync("Quorbel_24/HOF/LoadHOF.php", ("page", "6"))).AsArray();
        Assert.Equal(total - 6, rest.Count);
    }
}
