namespace Quorbel.Server.Clans;

/// <summary>What became of a deleted user's clan: its new master (null when none), or deleted because nobody was left.</summary>
public sealed record ClanHandover(string ClanId, string ClanName, string? NewMasterId, string? NewMasterNick, bool Deleted);
