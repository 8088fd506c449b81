namespace Quorbel.Server.Clans;

/// <summary>A checked creation request: the creator is the caller, the mark is rebuilt from checked parts.</summary>
public sealed record NewClan(string ClanId, string Name, string Color, int Icon, string MasterId, string Description, long TimeStamp);
