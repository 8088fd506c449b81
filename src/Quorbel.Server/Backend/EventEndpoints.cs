using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Protocol.Roulette;
using Quorbel.Server.Game;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.Game.Roulette;
using Quorbel.Server.Game.Social;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Event/Roulette.php and /Quorbel_24/SYSTEM/Reward_Rec.php.</summary>
public static class EventEndpoints
{
    private const int MaxRecord = 1000;
    private const string PaidPrefix = "success! - RewardType is : ";

    private static long Now(FormRequest r) => r.Service<GameClock>().Now;

    public static void Map(IEndpointRouteBuilder backend)
    {
        // One spin per period of the wheel's timer; the piece's reward is granted with the draw.
        backend.MapFormPost("/Event/Roulette.php", async r =>
        {
            var id = r.OwnId();
            var draw = r.Service<RouletteDraw>();
            var (outcome, piece) = await r.Service<EconomyStore>().SpinAsync(id, Now(r), draw.Draw,
                i => (RouletteWheel.Pieces[i].RewardType, RouletteWheel.Pieces[i].RewardValue));
            return outcome == EconomyOutcome.Done
                ? BackendResults.Word(piece.ToString(CultureInfo.InvariantCulture))
                : BackendResults.Outcome(outcome);
        });

        // The lobby's timed gold, once per period on the server's clock.
        backend.MapFormPost("/Event/TimeReward.php", async r =>
        {
            var id = r.OwnId();
            return BackendResults.Outcome(await r.Service<EconomyStore>().TimeRewardAsync(id, Now(r)));
        });

        backend.MapFormPost("/SYSTEM/Reward_Rec.php", async r =>
        {
            var id = r.OwnId();
            var content = r.Text("content", MaxRecord);
            // Each record is a stored row: a player writes a few a minute at most (one per video).
            if (!r.Service<EconomyRates>().RewardRecords.TryTake(id))
            {
                return BackendResults.Word(BackendResults.Error, StatusCodes.Status429TooManyRequests);
            }
            await r.Service<IRewardRecordStore>().AddAsync(id, content, r.Service<TimeProvider>().GetUtcNow(), r.Aborted);
            // A paid video's record is what the rewards bought with videos wait for, each within its timer.
            if (content.StartsWith(PaidPrefix, StringComparison.Ordinal))
            {
                var type = content[PaidPrefix.Length..].Split(' ')[0];
                var calendar = r.Service<ContentStore>().ReadJson(ContentStore.QuestList)["DailyReward"] as System.Text.Json.Nodes.JsonArray;
                await r.Service<EconomyStore>().PayAdAsync(id, type, Now(r), day =>
                    calendar?.ElementAtOrDefault((int)day) is System.Text.Json.Nodes.JsonObject gift
                        && gift["RewardType"]?.GetValue<string>() is { } kind && GameJsonChecks.WholeNumber(gift["RewardValue"]) is { } value
                        ? (kind, value) : null);
            }
            return BackendResults.Word(BackendResults.Success);
        });
    }
}
