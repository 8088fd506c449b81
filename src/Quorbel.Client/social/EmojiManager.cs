using Quorbel.Client.Account;
using Quorbel.Client.Match;

namespace Quorbel.Client.Social;

/// <summary>
/// The quick emoji and phrase signals: in the waiting room a room event for the seat of this player,
/// in a match a match event online or the local seat event offline. The phrases follow the language.
/// </summary>
public sealed class EmojiManager
{
    public const string RoomShowEmojiAction = "RoomShowEmoji";
    public const string ShowEmojiAction = "ShowEmoji";

    private readonly ClientApp app;

    public EmojiManager(ClientApp app)
    {
        this.app = app;
        chat_key = Enumerable.Range(0, ImageDB.EmojiCount).Select(i => $"k_emoji_chat_{i:00}").ToArray();
        RefreshTexts();
    }

    /// <summary>The localisation keys of the quick phrases, one per emoji.</summary>
    public IReadOnlyList<string> chat_key { get; }

    /// <summary>The phrases in the selected language.</summary>
    public IReadOnlyList<string> chat { get; private set; } = [];

    /// <summary>Called when the language is set.</summary>
    public void RefreshTexts() => chat = chat_key.Select(app.Host.TransText).ToArray();

    /// <summary>Waiting room: the seat of this player shows the emoji on every client of the room.</summary>
    public void Room_ShowEmoji(int number)
    {
        if (app.Get<RoomEventManager>() is not { } events || app.Platform.Relay is not { InRoom: true } relay)
        {
            app.Host.Log.LogError("Room_ShowEmoji: not in a room");
            return;
        }
        events.SendRoom(RoomShowEmojiAction, relay.NickName, number);
    }

    /// <summary>In a match: online a match event for everybody, offline the local seat event.</summary>
    public void ShowEmoji(int number)
    {
        if (app.Get<RoomEventManager>() is { } events && app.Platform.Relay is { InRoom: true } relay)
        {
            events.SendMatch(ShowEmojiAction, relay.NickName, number);
            return;
        }
        app.Get<GameManager>()?.ShowEmoji(app.DB().id ?? "", number);
    }
}
