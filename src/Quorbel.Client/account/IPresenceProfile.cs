using System.Text.Json.Nodes;

namespace Quorbel.Client.Account;

/// <summary>
/// What the presence records are written from: the signed-in player's values in the profile store.
/// The profile store provides it; <see cref="Id"/> is empty while nobody is signed in.
/// </summary>
public interface IPresenceProfile
{
    string Id { get; }

    /// <summary>The display nickname with its colour markup.</summary>
    string ResNick { get; }

    /// <summary>The equipped skin object.</summary>
    JsonObject Skin { get; }

    int Level { get; }

    int Flag { get; }

    int Tier { get; }

    /// <summary>The push-messaging token (a placeholder until one arrives).</summary>
    string Token { get; set; }

    /// <summary>The ids of the friends in the local friend list.</summary>
    IReadOnlyList<string> FriendIds { get; }
}
