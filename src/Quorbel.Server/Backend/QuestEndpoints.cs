using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.Economy;

namespace Quorbel.Server.Backend;

/// <summary>
/// /Quorbel_24/Quest/UpdateQuest.php: the client writes its whole quest record back. A reward marked
/// collected for the first time is granted here, once, by the quest list's own reward.
/// </summary>
public static class QuestEndpoints
{
    public static void Map(IEndpointRouteBuilder backend)
    {
        backend.MapFormPost("/Quest/UpdateQuest.php", async r =>
        {
            var id = r.OwnId();
            var questList = r.Service<ContentStore>().ReadJson(ContentStore.QuestList);
            var quest = GameJsonChecks.Quest(r.JsonObject("quest"), questList, "quest");
            return BackendResults.Outcome(await r.Service<EconomyStore>().SaveQuestAsync(id, quest, questList));
        });
    }
}
