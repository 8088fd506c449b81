using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.AiPlayers;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.Game.Ranking;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Game: match start and result, computer players, stat upgrades.</summary>
public static class GameEndpoints
{
    private const int MaxNeedPlayers = 3;

    public static void Map(IEndpointRouteBuilder backend)
    {
        var game = backend.MapGroup("/Game");

        // A quick-play match is starting: its defeat is charged now, so leaving the match by closing the
        // game still costs the points; the report at the end of a played match replaces the charge.
        game.MapFormPost("/GamePenalty.php", async r =>
        {
            var id = r.OwnId();
            var charged = await r.Service<RankingService>().ChargeMatchStartAsync(id, r.Aborted);
            return BackendResults.Word(charged ? BackendResults.Success : BackendResults.NoExist);
        });

        game.MapFormPost("/GameOver_v3.php", async r =>
        {
            var id = r.OwnId();
            r.Int("tier", 0, 1000); // the client's old tier; the server derives the new one from the points
            var report = new MatchReport(
                Level: r.Int("level", 1, 1_000_000),
                Exp: r.Int("exp", 0),
                Gpoint: r.Long("gpoint", 0),
                Spoint: r.Long("spoint", 0),
                Perfect: r.Int("perfect", 0),
                Speed: r.Double("speed", 0, 1_000_000),
                Score: r.Int("score", 0),
                Combo: r.Int("combo", 0),
                Win: r.Int("win", 0));
            // The match's gold as the client credited it; the server owes it only within the result tables.
            var gold = r.Form.ContainsKey("gold") ? r.Long("gold", 0) : 0;
            var answer = await r.Service<RankingService>().ReportMatchAsync(id, report, gold, r.Aborted);
            return answer is null ? BackendResults.Word(BackendResults.NoExist) : GameJson.Answer(answer);
        });

        game.MapFormPost("/GetAiPlayer_v2.php", async r =>
        {
            var id = r.OwnId();
            var need = r.Int("needPlayers", 0, MaxNeedPlayers);
            var classLetter = r.Text("my_class", maxLength: 4);
            var own = await r.Service<IGameAccountStore>().PublicProfileAsync(id, r.Aborted);
            var players = r.Service<AiPlayerFactory>().Create(need, classLetter, own?.Nick)
                ?? throw new BadFormException("my_class");
            return GameJson.Answer(players);
        });

        game.MapFormPost("/Upgrade.php", async r =>
        {
            var id = r.OwnId();
            var stats = GameJsonChecks.Stats(r.JsonObject("stats"), "stats");
            // One energy per point, charged here; the client's own energy save only confirms it.
            return BackendResults.Outcome(await r.Service<EconomyStore>().UpgradeAsync(id, stats));
        });
    }
}
