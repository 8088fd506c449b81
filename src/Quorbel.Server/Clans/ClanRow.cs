/*
 * Holds one clan's stored values together with the select list that reads them, so a query and its
 * result type stay matched.
 */
namespace Quorbel.Server.Clans;

/// <summary>One row of the clans table as read.</summary>
internal sealed class ClanRow
{
    public string ClanId { get; set; } = "";
    public string ClanName { get; set; } = "";
    public string ClanMark { get; set; } = "{}";
    public long ClanOpen { get; set; }
    public string MasterId { get; set; } = "";
    public string SubMasterId { get; set; } = "";
    public string Description { get; set; } = "";
    public string Notice { get; set; } = "";
    public string JoinupNotice { get; set; } = "";
    public long Point { get; set; }
    public string CreatedAt { get; set; } = "";

    /// <summary>
    /// Each alias equals a property name, as in clan_mark AS ClanMark. Rename both together, or
    /// mapping by name would leave the default, here "{}".
    /// </summary>
    public const string Columns =
        "clan_id AS ClanId, clan_name AS ClanName, clan_mark AS ClanMark, clan_open AS ClanOpen, master_id AS MasterId, " +
        "sub_master_id AS SubMasterId, description AS Description, notice AS Notice, joinup_notice AS JoinupNotice, " +
        "point AS Point, created_at AS CreatedAt";
}
