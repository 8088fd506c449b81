/*
 * Supplies the action strings that open an array event and that RoomEventContract uses as lookup
 * keys within a code. The lookup is ordinal, so sender and receiver must agree on the exact
 * spelling and case.
 */
namespace Quorbel.Protocol.Relay;

/// <summary>Action strings (element 0 of the content) of match events (code 1) and room events (code 2).</summary>
public static class RoomEventActions
{
    // code 1
    public const string ShowCard = "ShowCard";
    public const string EnemyAutoSelect = "EnemyAutoSelect";
    public const string Attack = "Attack";
    public const string SelectEnemy = "SelectEnemy";
    public const string SelectIce = "SelectIce";
    public const string UseItem = "UseItem";
    public const string ShowEmoji = "ShowEmoji";
    public const string PlayerDead = "PlayerDead";
    public const string GameOver = "GameOver";

    // code 2
    public const string ShowRoomInfo = "ShowRoomInfo";
    public const string ShowPlayers = "ShowPlayers";
    public const string ChangePlayerState = "ChangePlayerState";
    public const string AllPlayerUnReady = "AllPlayerUnReady";
    public const string OnlinePlay = "OnlinePlay";
    public const string KickPlayer = "KickPlayer";
    /// <summary>
    /// Separate from ShowEmoji because it travels under code 2; its arguments and sender rule in
    /// the contract are the same.
    /// </summary>
    public const string RoomShowEmoji = "RoomShowEmoji";
    public const string RoomChat = "RoomChat";
    public const string MatchOn = "MatchOn";
}
