namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Players' nicknames as the server stores them (the backend's accounts), so a line, card, mail or notice
/// that names its writer can be checked against the writer's own name. Called under the tree's lock.
/// </summary>
public interface IPlayerNames
{
    /// <summary>The nickname as the game shows it, "&lt;color=COLOUR&gt;NICK&lt;/color&gt;" with the stored colour, or null when the user has no game account.</summary>
    string? ShownNick(string userId);
}
