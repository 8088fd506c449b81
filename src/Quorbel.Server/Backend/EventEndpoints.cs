using System.Globalization;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.Roulette;
using Quorbel.Server.Game.Social;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Event/Roulette.php and /Quorbel_24/SYSTEM/Reward_Rec.php.</summary>
public static class EventEndpoints
{
    private const int MaxRecord = 1000;

    public static void Map(IEndpointRouteBuilder backend)
    {
        backend.MapFormPost("/Event/Roulette.php", r =>
        {
            r.OwnId();
            var piece = r.Service<RouletteDraw>().Draw();
            return Task.FromResult(BackendResults.Word(piece.ToString(CultureInfo.InvariantCulture)));
        });

        backend.MapFormPost("/SYSTEM/Reward_Rec.php", async r =>
        {
            var id = r.OwnId();
            var content = r.Text("content", MaxRecord);
            await r.Service<IRewardRecordStore>().AddAsync(id, content, r.Service<TimeProvider>().GetUtcNow(), r.Aborted);
            return BackendResults.Word(BackendResults.Success);
        });
    }
}
