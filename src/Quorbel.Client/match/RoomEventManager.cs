using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Client.Rooms;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Logging;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Match;

/// <summary>
/// The one place that raises and receives room events. Every event goes to every client of the room, the
/// sender included, reliably and uncached; the sender applies its own event only when it comes back, so
/// every client runs the same handlers in the room's one order.
/// </summary>
public sealed class RoomEventManager
{
    private readonly IRelayClient relay;
    private readonly ClientApp? app;
    private bool attached;

    /// <summary>A sender only (no dispatch), for code that raises events without a screen.</summary>
    public RoomEventManager(IRelayClient relay) => this.relay = relay ?? throw new ArgumentNullException(nameof(relay));

    /// <summary>Sends and dispatches what the relay delivers to the managers of the client.</summary>
    public RoomEventManager(ClientApp app, IRelayClient relay) : this(relay)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        relay.EventReceived += OnRelayEvent;
        attached = true;
    }

    /// <summary>Raised after a delivered event has been dispatched: code and content (tests and tools listen here).</summary>
    public event Action<byte, JsonElement>? Dispatched;

    /// <summary>Stops receiving (the screen that owns this instance is going away).</summary>
    public void Detach()
    {
        if (!attached) return;
        attached = false;
        relay.EventReceived -= OnRelayEvent;
    }

    // ================= sending =================

    /// <summary>Raises an event: an integer (code 0) or an array whose element 0 is the action string.</summary>
    public void SendEvent(byte code, object content)
    {
        var element = content switch
        {
            int i => (JsonNode)JsonValue.Create(i),
            object[] array => ToArray(array),
            _ => throw new ArgumentException($"room event content is an integer or an array, not {content?.GetType().Name ?? "null"}", nameof(content)),
        };
        relay.RaiseEvent(code, element);
    }

    /// <summary>A bell push for a seat; a player's own push is flushed at once, a computer's is not.</summary>
    public void SendPush(int seat, bool flush)
    {
        SendEvent(RoomEventCodes.Push, seat);
        if (flush) Flush();
    }

    public void SendMatch(string action, params object[] args) => SendEvent(RoomEventCodes.Match, Prepend(action, args));

    public void SendRoom(string action, params object[] args) => SendEvent(RoomEventCodes.Room, Prepend(action, args));

    /// <summary>Sends every queued outgoing message now.</summary>
    public void Flush() => relay.SendOutgoingCommands();

    private static object[] Prepend(string action, object[] args)
    {
        var all = new object[args.Length + 1];
        all[0] = action;
        args.CopyTo(all, 1);
        return all;
    }

    private static JsonNode ToArray(object[] array)
    {
        if (array.Length == 0 || array[0] is not string)
            throw new ArgumentException("an array event starts with its action string", nameof(array));
        foreach (var v in array)
            if (v is not (string or int))
                throw new ArgumentException($"room event arguments are strings or 32-bit integers, not {v?.GetType().Name ?? "null"}", nameof(array));
        var a = new JsonArray();
        foreach (var v in array) a.Add(v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v));
        return a;
    }

    // ================= receiving =================

    private void OnRelayEvent(RelayRoomEvent e) => OnEvent(e.Code, e.Content);

    /// <summary>Dispatches a delivered event by code and action string; unknown codes and actions are ignored.</summary>
    public void OnEvent(byte code, JsonElement content)
    {
        try
        {
            switch (code)
            {
                case RoomEventCodes.Push:
                    // Match events reach only a match that is running: an ended session hears nothing more.
                    if (Gm is not { IsLive: true }) return;
                    if (content.ValueKind == JsonValueKind.Number && content.TryGetInt32(out var seat)) Gm?.Run_Push(seat);
                    else Log.LogError("OnEvent: a push carries a seat index, not " + content.GetRawText());
                    break;
                case RoomEventCodes.Match:
                case RoomEventCodes.Room:
                    if (content.ValueKind != JsonValueKind.Array || content.GetArrayLength() == 0 || content[0].ValueKind != JsonValueKind.String)
                    {
                        Log.LogError($"OnEvent: code {code} content is not an array led by its action: {content.GetRawText()}");
                        return;
                    }
                    var args = new Args(content);
                    if (code == RoomEventCodes.Match && Gm is not { IsLive: true }) return;
                    if (code == RoomEventCodes.Match) OnMatchAction(args);
                    else OnRoomAction(args);
                    break;
                default:
                    return;
            }
        }
        catch (EventArgumentException error)
        {
            Log.LogError($"OnEvent: {error.Message} in {content.GetRawText()}");
            return;
        }
        Dispatched?.Invoke(code, content);
    }

    private void OnMatchAction(Args a)
    {
        var gm = Gm;
        if (gm is null) return;
        switch (a.Action)
        {
            case RoomEventActions.ShowCard: gm.ShowCard(a.Text(1)); break;
            case RoomEventActions.EnemyAutoSelect: gm.OnEnemyAutoSelect(a.Seat(1, gm)); break;
            case RoomEventActions.Attack: gm.Run_Attack(a.Int(1), a.Int(2)); break;
            case RoomEventActions.SelectEnemy: gm.ApplySelectEnemy(a.Seat(1, gm)); break;
            case RoomEventActions.SelectIce: gm.ApplySelectIce(a.Seat(1, gm), a.Seat(2, gm)); break;
            case RoomEventActions.UseItem: gm.ApplyUseItem(a.Text(1), a.Seat(2, gm)); break;
            case RoomEventActions.ShowEmoji: gm.ShowEmoji(a.Text(1), a.Int(2)); break;
        }
    }

    private void OnRoomAction(Args a)
    {
        switch (a.Action)
        {
            case RoomEventActions.ShowRoomInfo:
                Find<IWaitingRoom>()?.ShowRoomInfo();
                break;
            case RoomEventActions.ShowPlayers:
                Gm?.ShowPlayers(a.Text(1));
                break;
            case RoomEventActions.ChangePlayerState:
                Gm?.ChangePlayerState(a.Text(1));
                break;
            case RoomEventActions.AllPlayerUnReady:
                a.Text(1);
                AllPlayerUnReady();
                break;
            case RoomEventActions.OnlinePlay:
                if (Gm is { } gm) gm.Begin(gm.CurrentOptions);
                break;
            case RoomEventActions.KickPlayer:
                KickPlayer(a.Text(1), a.Text(2));
                break;
            case RoomEventActions.RoomShowEmoji:
                Find<IWaitingRoom>()?.ShowEmoji(a.Text(1), a.Int(2));
                break;
            case RoomEventActions.RoomChat:
                RoomChat(a.Text(1));
                break;
            case RoomEventActions.MatchOn:
                MatchOn();
                break;
        }
    }

    private void AllPlayerUnReady()
    {
        foreach (var p in relay.PlayerList)
            relay.SetPlayerProperties(p, new JsonObject { ["ready"] = false, ["team"] = "none" });
        Find<IWaitingRoom>()?.ShowReadyButton();
        Gm?.AllPlayerUnReady();
    }

    private void KickPlayer(string userId, string nick)
    {
        if (relay.IsMasterClient && relay.PlayerList.FirstOrDefault(p => p.NickName == userId) is { } target)
            relay.CloseConnection(target);
        if (Ui is { } ui) ui.OpenToast("<color=#fff000>[" + nick + "]</color> " + ui.TransText("k_kick_player"));
    }

    private void RoomChat(string json)
    {
        if (JsonRead.Parse(json, out var error) is not JsonObject message)
        {
            Log.LogError("RoomChat: the message is not a JSON object: " + (error ?? "wrong kind"));
            return;
        }
        app!.Db.room_chat.Add(message);
        Find<IRoomChat>()?.OnRoomChat(message);
    }

    private void MatchOn()
    {
        var ui = Ui;
        ui?.p_match_on.SetActive(true);
        if (Gm is { isPvP: true })
        {
            ui?.p_wait_player.SetActive(false);
            if (Find<StartManager>() is { } start) start.isWaitPlayer = false;
        }
        else Find<IWaitingRoom>()?.Hide();
    }

    private GameManager? Gm => Find<GameManager>();

    private UIManager? Ui => Find<UIManager>();

    private GameLog Log => app?.Host.Log ?? new GameLog();

    /// <summary>A manager of the client when it exists (quietly: several are optional).</summary>
    private T? Find<T>() where T : class => app is not null && app.Host.Managers.Has<T>() ? app.Get<T>() : null;

    /// <summary>Reads the elements of an array event; a missing or wrong element fails the event.</summary>
    private readonly struct Args(JsonElement content)
    {
        public string Action => content[0].GetString()!;

        public string Text(int index) =>
            index < content.GetArrayLength() && content[index].ValueKind == JsonValueKind.String
                ? content[index].GetString()!
                : throw new EventArgumentException($"\"{Action}\" element {index} is not a string");

        public int Int(int index) =>
            index < content.GetArrayLength() && content[index].ValueKind == JsonValueKind.Number && content[index].TryGetInt32(out var v)
                ? v
                : throw new EventArgumentException($"\"{Action}\" element {index} is not a 32-bit integer");

        public int Seat(int index, GameManager gm)
        {
            var seat = Int(index);
            return seat >= 0 && seat < gm.brix_players.Count ? seat : throw new EventArgumentException($"\"{Action}\" seat {seat} is not seated");
        }
    }

    private sealed class EventArgumentException(string message) : Exception(message);
}
