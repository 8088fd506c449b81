namespace Quorbel.Server.RealtimeDb;

/// <summary>A user's place in a clan, as far as the realtime database's rules care.</summary>
public enum ClanRole
{
    None = 0,
    Member = 1,
    SubMaster = 2,
    Master = 3,
}
