using Quorbel.Client.Match;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>The custom room's channel: lines travel as the room event "RoomChat" and live only in the room's clients.</summary>
public sealed class RoomChat
{
    public const string RoomChatAction = "RoomChat";

    private readonly ClientApp app;

    public RoomChat(ClientApp app, Node p_chat_btn)
    {
        this.app = app;
        this.p_chat_btn = p_chat_btn;
    }

    /// <summary>The room tab's button, shown while in a custom room.</summary>
    public Node p_chat_btn { get; }

    public Node? notify { get; set; }

    /// <summary>Broadcasts a line to every client of the room, this one included.</summary>
    public void AddMessage(string recordJson)
    {
        if (app.Get<RoomEventManager>() is { } events) events.SendRoom(RoomChatAction, recordJson);
        else app.Host.Log.LogError("RoomChat: not connected to a room");
    }
}
