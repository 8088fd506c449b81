/*
 * Supplies the profile values that the presence tests publish and then assert literally, such as
 * hair 5 and level 7.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;

namespace Quorbel.Client.Tests.Account;

/// <summary>Profile values for presence, set by the test as sign-in would.</summary>
internal sealed class TestPresenceProfile : IPresenceProfile
{
    public string Id { get; set; } = "";
    public string ResNick { get; set; } = "<color=#FFFFFF>철수</color>";
    public JsonObject Skin { get; set; } = new() { ["body"] = 2, ["hair"] = 5 };
    public int Level { get; set; } = 7;
    public int Flag { get; set; } = 3;
    public int Tier { get; set; } = 1;
    public string Token { get; set; } = "placeholder";
    public List<string> Friends { get; } = [];
    /// <summary>
    /// Exposes the same list as Friends, so entries added by a test show up at once.
    /// </summary>
    public IReadOnlyList<string> FriendIds => Friends;
}
