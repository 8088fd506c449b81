/*
 * Serves the ranking pages and the hall of fame by checking the form fields and passing them to
 * RankingService or IHallOfFameStore. The two ranking paths act for the token's user and answer a
 * null result with the NoExist word, otherwise with the service's bytes as they are. The hall of
 * fame paths need a signed-in user but read no id.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.HallOfFame;
using Quorbel.Server.Game.Ranking;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Rank and /Quorbel_24/HOF: ranking pages, the own rank, the hall of fame.</summary>
public static class RankEndpoints
{
    public const int HallOfFamePage = 6;

    public static void Map(IEndpointRouteBuilder backend)
    {
        var rank = backend.MapGroup("/Rank");

        rank.MapFormPost("/GetMyRank.php", async r =>
        {
            var id = r.OwnId();
            var answer = await r.Service<RankingService>().AroundAsync(id, r.Aborted);
            return answer is null ? BackendResults.Word(BackendResults.NoExist) : BackendResults.JsonUtf8(answer);
        });

        rank.MapFormPost("/LoadRank_v2.php", async r =>
        {
            var id = r.OwnId();
            var page = r.Long("page", 0, long.MaxValue / 2);
            // The upper bound follows the list of measures: with three of them, 0 to 2 pass and 3
            // is a 400. The "!" relies on ByType knowing each number in that range.
            var measure = RankMeasure.ByType(r.Int("rank_type", 0, RankMeasure.All.Count - 1))!;
            var ofPlayer = r.Switch("isMyRank");
            var answer = await r.Service<RankingService>().PageAsync(id, measure, page, ofPlayer, r.Aborted);
            return answer is null ? BackendResults.Word(BackendResults.NoExist) : BackendResults.JsonUtf8(answer);
        });

        var hof = backend.MapGroup("/HOF");

        // The client asks without fields; any method and body are accepted.
        hof.MapMethods("/TotalPage.php", [HttpMethods.Get, HttpMethods.Post], async (IHallOfFameStore store, HttpContext http) =>
            BackendResults.Word((await store.CountAsync(http.RequestAborted)).ToString(CultureInfo.InvariantCulture)))
            .RequireAuthorization();

        hof.MapFormPost("/LoadHOF.php", async r =>
        {
            var page = r.Long("page", 0, long.MaxValue / 2);
            var entries = await r.Service<IHallOfFameStore>().PageAsync(page, HallOfFamePage, r.Aborted);
            // The cast gives the array the element type the JsonArray constructor takes; a page
            // without entries is answered as an empty array, not as NoExist.
            return GameJson.Answer(new JsonArray(entries.Select(e => (JsonNode?)e.ToJson()).ToArray()));
        });
    }
}
