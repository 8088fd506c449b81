using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Social;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Friends, /UserInfo and /FB: search, likes, the public record, the chat filter.</summary>
public static class SocialEndpoints
{
    public const string CautionUser = "error-caution-user";
    private const int MaxChatBody = 1000;
    private const int MaxLikes = 10_000;

    public static void Map(IEndpointRouteBuilder backend)
    {
        backend.MapFormPost("/Friends/SearchFriend.php", async r =>
        {
            var nick = r.Text("nick", maxLength: 64).Trim();
            var uid = nick.Length == 0 ? null : await r.Service<IGameAccountStore>().FindUidByNickAsync(nick, r.Aborted);
            return BackendResults.Word(uid ?? "");
        });

        backend.MapFormPost("/Friends/SendGood.php", async r =>
        {
            var id = r.OwnId();
            var friendId = r.Text("friend_id", maxLength: 128);
            var list = r.JsonArray("myGood");
            if (list.Count > MaxLikes || list.Any(n => n is not JsonValue v || !v.TryGetValue<string>(out _)))
            {
                throw new BadFormException("myGood");
            }
            if (friendId == id)
            {
                throw new BadFormException("friend_id");
            }
            // The list says whether the caller now likes the friend; the server keeps its own list and the
            // friend's count in step, so repeating a like or an unlike counts once.
            var liked = list.Any(n => n!.GetValue<string>() == friendId);
            var done = await r.Service<IGameAccountStore>().SetLikeAsync(id, friendId, liked, r.Aborted);
            return BackendResults.Word(done is null ? BackendResults.NoExist : BackendResults.Success);
        });

        // "id" here is the player whose card is opened, not the caller (any signed-in player may look).
        backend.MapFormPost("/UserInfo/LoadInfo_v2.php", async r =>
        {
            var shown = r.Text("id", maxLength: 128);
            var profile = await r.Service<IGameAccountStore>().PublicProfileAsync(shown, r.Aborted);
            if (profile is null)
            {
                return BackendResults.Word(BackendResults.NoExist);
            }
            var standing = (await r.Service<IRankingStore>().StandingAsync(RankMeasure.Points, shown, r.Aborted))!;
            return GameJson.Answer(PublicRecord(profile, standing));
        });

        backend.MapFormPost("/FB/ChatFilter.php", r =>
        {
            var id = r.OwnId();
            r.Text("body", MaxChatBody);
            var barred = r.Service<ChatBanList>().IsBarred(id);
            return Task.FromResult(BackendResults.Word(barred ? CautionUser : BackendResults.Success));
        });
    }

    private static JsonObject PublicRecord(PublicProfile p, Standing standing) => new()
    {
        ["id"] = p.Uid,
        ["nick"] = p.Nick,
        ["nick_color"] = p.NickColor,
        ["skin"] = JsonNode.Parse(p.Skin),
        // Push tokens are not shown to other players; pushes go through the server by player id.
        ["token"] = "",
        ["clan"] = JsonNode.Parse(p.Clan),
        ["stats"] = JsonNode.Parse(p.Stats),
        ["rank"] = standing.Rank,
        ["top"] = standing.Percent,
        ["gpoint"] = p.Gpoint,
        ["spoint"] = p.Spoint,
        ["total_play"] = p.TotalPlay,
        ["win"] = p.Win,
        ["speed"] = p.Speed,
        ["combo"] = p.Combo,
        ["per"] = p.Per,
        ["score"] = p.Score,
        ["requeston"] = p.RequestOn == 1 ? 1 : 0,
        ["flag"] = p.Flag,
        ["exp"] = p.Exp,
        ["level"] = p.Level,
        ["tier"] = p.Tier,
        ["glove"] = p.Glove,
        ["good"] = p.Good,
        ["msg"] = p.Msg,
    };
}
