using System.Text.Json.Nodes;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Rooms;

/// <summary>
/// Makes and finds rooms. Here: the two quick-play operations, a random join by class and options and, when
/// none matches, a new two-seat quick-play room (the custom-room panels come with the waiting room).
/// </summary>
public sealed class RoomCreator
{
    public const int QuickPlayMaxPlayers = 2;

    /// <summary>The quick-play room's properties, all listed in the lobby so a random join can match them.</summary>
    public static readonly IReadOnlyList<string> QuickPlayLobbyKeys = ["game_type", "my_class", "isItem", "isTeam", "card_type"];

    private readonly ClientApp app;
    private readonly IRelayClient? relay;

    public RoomCreator(ClientApp app, IRelayClient? relay, Text text_match_level)
    {
        this.app = app;
        this.relay = relay;
        this.text_match_level = text_match_level;
    }

    public Text text_match_level { get; }

    /// <summary>The properties a quick-play room of this player's class and options carries.</summary>
    public JsonObject QuickPlayProperties()
    {
        var gm = app.Get<GameManager>()!;
        return new JsonObject
        {
            ["game_type"] = "pvp",
            ["my_class"] = app.Db.my_class ?? "",
            ["isItem"] = gm.isItem,
            ["isTeam"] = gm.isTeam,
            ["card_type"] = gm.card_type,
        };
    }

    public void JoinRandomRoom()
    {
        if (relay is null) return;
        app.Get<UIManager>()?.OpenLoading();
        text_match_level.Content = app.Db.my_class ?? "";
        relay.JoinRandomRoom(QuickPlayProperties(), QuickPlayMaxPlayers);
    }

    public void CreateRandomRoom()
    {
        if (relay is null) return;
        app.Get<UIManager>()?.OpenLoading();
        text_match_level.Content = app.Db.my_class ?? "";
        relay.CreateRoom(null, new RelayRoomOptions(QuickPlayMaxPlayers, IsVisible: true, IsOpen: true,
            CustomRoomProperties: QuickPlayProperties(), LobbyPropertyKeys: QuickPlayLobbyKeys.ToArray()));
    }
}
