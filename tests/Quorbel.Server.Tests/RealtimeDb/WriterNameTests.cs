/*
 * Runs a full game server with two players and drives the realtime database as one of them, to see
 * which nicknames a write may carry. The expected name is read from the accounts table and wrapped
 * in its colour tag, then placed in board lines, mails and user cards. Each refused write is
 * paired with an accepted one that differs in little but the name, so the name decides the result.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Game;

namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>Names players write into lines, cards, mails and notices are checked against their accounts on the full server.</summary>
public sealed class WriterNameTests
{
    [Fact]
    public async Task Lines_cards_and_mails_carry_only_their_writers_own_nickname()
    {
        await using var server = await GameServer.StartAsync();
        var me = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        // Builds the exact text the server accepts, colour tag included, from the account row. The
        // refusals below need the two players to have different results here.
        string Shown(Player p)
        {
            using var c = server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync().GetAwaiter().GetResult();
            var (nick, color) = c.QuerySingle<(string, string)>("SELECT nick, nick_color FROM accounts WHERE uid = @uid", new { uid = p.Id });
            return $"<color={color}>{nick}</color>";
        }
        string LineAs(string nick) => $$"""{"id":"{{me.Id}}","nick":"{{nick}}","level":1,"tier":0,"flag":0,"timeStamp":1,"type":"message","value":"hi"}""";
        using var writer = server.Services.GetRequiredService<RealtimeDatabase>().Connect(me.Id, _ => { });

        Assert.True(writer.Push(new RtdbPushRequest("FreeBoard", LineAs(Shown(me)))).Ok);
        // The last entry still contains the writer's real tagged name behind an extra colour tag,
        // so a check that merely searched for the name would let it through.
        foreach (var forged in new[] { Shown(other), "<color=#FF0000>운영자</color>", Shown(me).Replace("<color=", "<color=#000000><color=") })
        {
            var refused = writer.Push(new RtdbPushRequest("FreeBoard", LineAs(forged)));
            Assert.Equal(RtdbErrorCode.PermissionDenied, refused.Error);
            Assert.Contains("own nickname", refused.Message);
        }

        var mail = $$"""{"recipient_id":"{{other.Id}}","sender_id":"{{me.Id}}","sender_nick":"{{Shown(other)}}","mail_type":"message","title":"t","body":"b","reward_type":"none","reward_value":0,"reward_title":"none","reward_done":false,"read":false,"timeStamp":1}""";
        Assert.False(writer.Push(new RtdbPushRequest("MailList/" + other.Id, mail)).Ok);
        // Same mail with just the sender's name swapped, which ties the refusal above to that
        // field.
        Assert.True(writer.Push(new RtdbPushRequest("MailList/" + other.Id, mail.Replace(Shown(other), Shown(me)))).Ok);

        // A card keeps a name it already had when another member changes; a new name must be the owner's.
        Assert.True(writer.Set(new RtdbSetRequest("Users/" + me.Id, $$"""{"id":"{{me.Id}}","nick":"{{Shown(me)}}","level":1}""")).Ok);
        // Writes beneath the card without touching the name.
        Assert.True(writer.Set(new RtdbSetRequest($"Users/{me.Id}/level", "2")).Ok);
        Assert.False(writer.Set(new RtdbSetRequest($"Users/{me.Id}/nick", $"\"{Shown(other)}\"")).Ok);
    }
}
