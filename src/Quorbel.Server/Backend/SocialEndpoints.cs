using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Social;
using Quorbel.Server.Storage;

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
            return BackendResults.JsonUtf8(PublicRecord(profile, standing));
        });

        backend.MapFormPost("/FB/ChatFilter.php", r =>
        {
            var id = r.OwnId();
            r.Text("body", MaxChatBody);
            var barred = r.Service<ChatBanList>().IsBarred(id);
            return Task.FromResult(BackendResults.Word(barred ? CautionUser : BackendResults.Success));
        });
    }

    // Korean text and colour markup are written as they are, not as \u escapes.
    private static readonly JsonWriterOptions Output = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The information card written straight to UTF-8, its stored skin, clan and stats copied in without a tree of nodes.</summary>
    private static byte[] PublicRecord(PublicProfile p, Standing standing)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, Output))
        {
            w.WriteStartObject();
            w.WriteString("id", p.Uid);
            w.WriteString("nick", p.Nick);
            w.WriteString("nick_color", p.NickColor);
            w.WritePropertyName("skin");
            JsonTextCopy.Copy(w, p.Skin);
            // Push tokens are not shown to other players; pushes go through the server by player id.
            w.WriteString("token", "");
            w.WritePropertyName("clan");
            JsonTextCopy.Copy(w, p.Clan);
            w.WritePropertyName("stats");
            JsonTextCopy.Copy(w, p.Stats);
            w.WriteNumber("rank", standing.Rank);
            w.WriteNumber("top", standing.Percent);
            w.WriteNumber("gpoint", p.Gpoint);
            w.WriteNumber("spoint", p.Spoint);
            w.WriteNumber("total_play", p.TotalPlay);
            w.WriteNumber("win", p.Win);
            w.WriteNumber("speed", p.Speed);
            w.WriteNumber("combo", p.Combo);
            w.WriteNumber("per", p.Per);
            w.WriteNumber("score", p.Score);
            w.WriteNumber("requeston", p.RequestOn == 1 ? 1 : 0);
            w.WriteNumber("flag", p.Flag);
            w.WriteNumber("exp", p.Exp);
            w.WriteNumber("level", p.Level);
            w.WriteNumber("tier", p.Tier);
            w.WriteNumber("glove", p.Glove);
            w.WriteNumber("good", p.Good);
            w.WriteString("msg", p.Msg);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
