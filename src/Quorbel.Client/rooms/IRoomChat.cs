using System.Text.Json.Nodes;

namespace Quorbel.Client.Rooms;

/// <summary>The chat window's side of a room chat line (already added to the room chat history).</summary>
public interface IRoomChat
{
    /// <summary>Shows the line when the room chat is open, else lights the room chat badge.</summary>
    void OnRoomChat(JsonObject message);
}
