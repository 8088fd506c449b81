namespace Quorbel.Server.RealtimeDb;

/// <summary>Top-level nodes of the tree.</summary>
public static class RtdbNodes
{
    public const string Users = "Users";
    public const string UsersConnection = "UsersConnection";
    public const string UserRooms = "UserRooms";
    public const string FriendList = "FriendList";
    public const string RequestList = "RequestList";
    public const string BanList = "BanList";
    public const string Messages = "Messages";
    public const string FreeBoard = "FreeBoard";
    public const string ClanMessages = "ClanMessages";
    public const string MailList = "MailList";
    public const string DataEvent = "DataEvent";

    /// <summary>
    /// Server-only: the two partners of each direct-chat room, fixed when its creator writes the first
    /// room index entry. No rule covers it, so clients can neither read nor write it.
    /// </summary>
    public const string DirectRooms = "_DirectRooms";

    /// <summary>
    /// Server-only: per creator, the direct-chat rooms that hold a first message but no index entries yet,
    /// so their number stays bounded.
    /// </summary>
    public const string PendingRooms = "_PendingRooms";

    /// <summary>
    /// Server-only: blocks whose friend entry the blocked side deleted, by blocker and blocked user, so
    /// that leaving the friendship does not lift the block. The blocker's own unblocked entry clears it.
    /// </summary>
    public const string KeptBlocks = "_KeptBlocks";
}
