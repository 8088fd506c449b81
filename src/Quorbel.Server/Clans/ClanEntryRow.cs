namespace Quorbel.Server.Clans;

/// <summary>A member or join-request row as read.</summary>
internal sealed class ClanEntryRow
{
    public string ClanId { get; set; } = "";
    public string Uid { get; set; } = "";
    public long Cpoint { get; set; }
    public long TimeStamp { get; set; }
}
