namespace Quorbel.Client.Clan;

/// <summary>
/// The clan channel of the chat, as the clan screens drive it. The chat registers its clan channel under
/// this interface; without one, the clan screens still clear a deleted clan's messages themselves.
/// </summary>
public interface IClanChat
{
    /// <summary>Starts listening to the player's clan (after joining or creating one).</summary>
    void InitClanChat();

    /// <summary>The player is no longer in the clan: stop listening and forget it.</summary>
    void RemoveClanChatEvent();

    /// <summary>The master deleted the clan: remove its whole message node and forget it.</summary>
    void DeleteClanChat();
}
