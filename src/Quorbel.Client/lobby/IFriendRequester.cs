namespace Quorbel.Client.Lobby;

/// <summary>
/// Sends a friend request from the information card. The friends feature registers its request list
/// under this interface (<c>app.Host.Managers.Register&lt;IFriendRequester&gt;(…)</c>); until one is
/// registered the card uses <see cref="CardFriendRequest"/>.
/// </summary>
public interface IFriendRequester
{
    void ReqeustFriend(string userId);
}
