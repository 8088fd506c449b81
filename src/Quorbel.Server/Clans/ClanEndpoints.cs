using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Art;
using Quorbel.Server.Backend;
using Quorbel.Server.Game.Accounts;

namespace Quorbel.Server.Clans;

/// <summary>
/// The clan paths. The acting player is always the token's user: the role operations name only the clan
/// and the target, and the store checks that the caller holds the role the operation needs.
/// </summary>
public static partial class ClanEndpoints
{
    public const string NotExists = "not_exists";
    public const string Exists = "exists";
    public const int PageSize = 10;
    public const int MaxNameLength = 12;
    public const int MaxTextLength = 200;
    private const int MaxListEntries = 100;

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex ColorPattern();

    public static void Map(IEndpointRouteBuilder clan)
    {
        clan.MapFormPost("/CreateCLAN.php", async r =>
        {
            var clanId = ClanId(r);
            var name = ClanText(r, "clan_name", MaxNameLength);
            var mark = r.JsonObject("clan_mark");
            var master = r.Text("clan_master_id", maxLength: 128);
            var description = ClanText(r, "clan_description", MaxTextLength);
            var members = Entries(r, "clan_members");
            if (master != r.UserId)
                throw new ForeignIdException();
            if (!clanId.StartsWith(master + "@create_date:", StringComparison.Ordinal)
                || !clanId[(master.Length + "@create_date:".Length)..].All(char.IsAsciiDigit)
                || clanId.Length == master.Length + "@create_date:".Length)
                throw new BadFormException("clan_id");
            if (Str(mark, "clan_id") != clanId || Str(mark, "clan_name") != name
                || Str(mark, "clan_color") is not { } color || !ColorPattern().IsMatch(color)
                || Int(mark, "clan_icon") is not { } icon || icon < 0 || icon >= ArtKeys.ClanIconCount)
                throw new BadFormException("clan_mark");
            if (members.Count != 1 || Str(members[0], "id") != master)
                throw new BadFormException("clan_members");
            var outcome = await r.Service<IClanStore>().CreateAsync(
                new NewClan(clanId, name, color, icon, master, description, TimeStampOf(members[0])), r.Aborted);
            return Answer(outcome);
        });

        clan.MapFormPost("/SaveClanSetup.php", async r =>
        {
            var clanId = ClanId(r);
            var open = r.Int("isOpen", 0, 1) == 1;
            var notice = ClanText(r, "clan_notice", MaxTextLength);
            var joinup = ClanText(r, "clan_joinup_notice", MaxTextLength);
            var description = ClanText(r, "clan_description", MaxTextLength);
            return Answer(await r.Service<IClanStore>().SaveSetupAsync(r.UserId, clanId, open, notice, joinup, description, r.Aborted));
        });

        clan.MapFormPost("/DeleteClan.php", async r =>
            Answer(await r.Service<IClanStore>().DeleteAsync(r.UserId, ClanId(r), r.Aborted)));

        // Any signed-in player may look at any clan.
        clan.MapFormPost("/LoadClanInfo.php", async r =>
        {
            var record = await r.Service<IClanStore>().LoadAsync(ClanId(r), r.Aborted);
            return record is null ? BackendResults.Word(BackendResults.NoExist) : GameJson.Answer(record);
        });

        clan.MapFormPost("/LoadClanList.php", async r =>
        {
            r.OwnId();
            var page = r.Int("page", 0, 1_000_000);
            var (total, clans) = await r.Service<IClanStore>().ListAsync(page, PageSize, r.Aborted);
            return GameJson.Answer(new JsonObject { ["total_page"] = total, ["page"] = page, ["clan_db"] = clans });
        });

        // "id" here is the member whose card is shown, not the caller.
        clan.MapFormPost("/LoadClanPlayerInfo.php", async r =>
        {
            var card = await r.Service<IClanStore>().PlayerCardAsync(r.Text("id", maxLength: 128), r.Aborted);
            return card is null ? BackendResults.Word(BackendResults.NoExist) : GameJson.Answer(card);
        });

        clan.MapFormPost("/RequestClan.php", async r =>
        {
            var clanId = ClanId(r);
            var list = Entries(r, "clan_request_list");
            // The request is the caller's own entry, appended last.
            if (list.Count == 0 || Str(list[^1], "id") != r.UserId)
                throw new BadFormException("clan_request_list");
            return Answer(await r.Service<IClanStore>().RequestAsync(clanId, r.UserId, TimeStampOf(list[^1]), r.Aborted));
        });

        // "id" is the player being let in; the caller is the master or the sub-master.
        clan.MapFormPost("/JoinClan.php", async r =>
        {
            var member = r.Text("id", maxLength: 128);
            var clanId = ClanId(r);
            Entries(r, "clan_request_list");
            Entries(r, "clan_members");
            return Answer(await r.Service<IClanStore>().AllowAsync(r.UserId, clanId, member, r.Aborted));
        });

        clan.MapFormPost("/RejectClan.php", async r =>
        {
            var clanId = ClanId(r);
            var remaining = Entries(r, "clan_request_list").Select(e => Str(e, "id") ?? throw new BadFormException("clan_request_list")).ToHashSet();
            return Answer(await r.Service<IClanStore>().RejectAsync(r.UserId, clanId, remaining, r.Aborted));
        });

        // "id" is the member leaving (the caller) or being removed (by the master or sub-master). The
        // member's points leave with them; the store takes them from its own rows, not from "member_point".
        clan.MapFormPost("/LeaveMember.php", async r =>
        {
            var member = r.Text("id", maxLength: 128);
            var clanId = ClanId(r);
            Entries(r, "clan_members");
            r.Long("member_point", 0);
            return Answer(await r.Service<IClanStore>().RemoveMemberAsync(r.UserId, clanId, member, r.Aborted));
        });

        clan.MapFormPost("/SetMaster.php", async r =>
        {
            var clanId = ClanId(r);
            var target = r.Text("clan_masterid", maxLength: 128);
            return Answer(await r.Service<IClanStore>().SetMasterAsync(r.UserId, clanId, target, r.Aborted));
        });

        clan.MapFormPost("/SetSubMaster.php", async r =>
        {
            var clanId = ClanId(r);
            var target = r.Text("clan_sub_masterid", maxLength: 128);
            return Answer(await r.Service<IClanStore>().SetSubMasterAsync(r.UserId, clanId, target, r.Aborted));
        });

        clan.MapFormPost("/UnSetSubMaster.php", async r =>
            Answer(await r.Service<IClanStore>().UnsetSubMasterAsync(r.UserId, ClanId(r), r.Aborted)));

        clan.MapFormPost("/AddPoint.php", async r =>
        {
            var id = r.OwnId();
            var clanId = ClanId(r);
            r.Int("cpoint", -1000, 1000);
            // The points are those the server credited for the player's last match, taken once; the reported
            // figure is not trusted.
            if (await r.Service<IGameAccountStore>().TakeClanPointAsync(id, r.Aborted) is not { } point)
            {
                return Answer(ClanOutcome.Error);
            }
            return Answer(await r.Service<IClanStore>().AddPointAsync(id, clanId, point, r.Aborted));
        });
    }

    private static IResult Answer(ClanOutcome outcome) => outcome switch
    {
        ClanOutcome.Success => BackendResults.Word(BackendResults.Success),
        ClanOutcome.Exists => BackendResults.Word(Exists),
        ClanOutcome.NotExists => BackendResults.Word(NotExists),
        ClanOutcome.Forbidden => BackendResults.Forbidden(),
        _ => BackendResults.Word(BackendResults.Error),
    };

    private static string ClanId(FormRequest r) => r.Text("clan_id", maxLength: 200);

    /// <summary>
    /// A clan text: not blank, within the length, without control characters or markup brackets (line
    /// breaks travel as the two characters backslash and n), stored trimmed.
    /// </summary>
    private static string ClanText(FormRequest r, string name, int maxLength)
    {
        var text = r.Text(name, maxLength).Trim();
        if (text.Length == 0 || text.Any(c => char.IsControl(c) || c is '<' or '>'))
            throw new BadFormException(name);
        return text;
    }

    /// <summary>A list of member or request entries, each an object with a text "id".</summary>
    private static List<JsonObject> Entries(FormRequest r, string name)
    {
        var list = r.JsonArray(name);
        if (list.Count > MaxListEntries)
            throw new BadFormException(name);
        var entries = new List<JsonObject>(list.Count);
        foreach (var node in list)
        {
            if (node is not JsonObject entry || Str(entry, "id") is not { Length: > 0 })
                throw new BadFormException(name);
            entries.Add(entry);
        }
        return entries;
    }

    private static long TimeStampOf(JsonObject entry) =>
        entry["timeStamep"] is JsonValue v && v.TryGetValue<long>(out var ts) && ts >= 0 ? ts : DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int? Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;
}
