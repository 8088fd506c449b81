using System.Text.Json;

namespace Quorbel.Server.Relay;

/// <summary>
/// What the game knows of the players a room seats, so the relay need not take a client's word for the numbers the
/// room master plays a match with. Implemented by the game side from its accounts, catalogue and computer players.
/// </summary>
public interface ISeatAuthority
{
    /// <summary>
    /// The account's match stats of <paramref name="userId"/>, or null when there is no such account. May read the
    /// database: the relay asks before it takes any lock.
    /// </summary>
    PlayerMatchStats? StatsOf(string userId);

    /// <summary>Whether a computer player's record could have been handed out by the server. Pure: asked under a room's lock.</summary>
    bool FitsComputer(JsonElement record);
}
