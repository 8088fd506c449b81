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

    /// <summary>Raises an event: a seat (code 0) or an array whose element 0 is the action string, shaped by the protocol table.</summary>
    public void SendEvent(byte code, object content)
    {
        var element = content switch
        {
            int seat when code == RoomEventCodes.Push => RoomEventContract.EncodePush(seat),
            object[] { Length: > 0 } array when array[0] is string action => RoomEventContract.Encode(code, action, array[1..]),
            _ => throw new ArgumentException($"code {code} content is a seat or an array led by its action, not {content?.GetType().Name ?? "null"}", nameof(content)),
        };
        relay.RaiseEvent(code, element);
    }

    /// <summary>A bell push for a seat; a player's own push is flushed at once, a computer's is not.</summary>
    public void SendPush(int seat, bool flush)
    {
        relay.RaiseEvent(RoomEventCodes.Push, RoomEventContract.EncodePush(seat));
        if (flush) Flush();
    }

    public void SendMatch(string action, params object[] args) => relay.RaiseEvent(RoomEventCodes.Match, RoomEventContract.Encode(RoomEventCodes.Match, action, args));

    public void SendRoom(string action, params object[] args) => relay.RaiseEvent(RoomEventCodes.Room, RoomEventContract.Encode(RoomEventCodes.Room, action, args));

    /// <summary>Sends every queued outgoing message now.</summary>
    public void Flush() => relay.SendOutgoingCommands();

    // ================= receiving =================

    private void OnRelayEvent(RelayRoomEvent e) => OnEvent(e.Code, e.Content);

    /// <summary>
    /// Dispatches a delivered event by code and action string after checking it against the protocol table;
    /// what does not fit is logged and dropped. Match events reach only a running match.
    /// </summary>
    public void OnEvent(byte code, JsonElement content)
    {
        if (code is not (RoomEventCodes.Push or RoomEventCodes.Match or RoomEventCodes.Room)) return;
        if (RoomEventContract.Check(code, content, out var row, out _) is { } problem)
        {
            Log.LogError($"OnEvent: code {code} refused: {problem} in {content.GetRawText()}");
            return;
        }
        try
        {
            switch (code)
            {
                case RoomEventCodes.Push:
                    // An ended session hears nothing more.
                    if (Gm is not { IsLive: true } gm) return;
                    gm.Run_Push(content.GetInt32());
                    break;
                case RoomEventCodes.Match:
                    if (Gm is not { IsLive: true }) return;
                    OnMatchAction(new Args(row!.Action, RoomEventContract.ReadArgs(content, row)));
                    break;
                default:
                    OnRoomAction(new Args(row!.Action, RoomEventContract.ReadArgs(content, row)));
                    break;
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
            case RoomEventActions.PushVerdict:
                gm.ApplyVerdict(a.Int(1), RoomEventContract.ReadSeats(a.Text(2)), a.Int(3) == 1, RoomEventContract.ReadSeats(a.Text(4)));
                break;
            case RoomEventActions.PushEnd: gm.ApplyPushEnd(a.Int(1)); break;
            case RoomEventActions.PlayerDead: gm.ApplyPlayerDead(a.Seat(1, gm)); break;
            case RoomEventActions.GameOver: gm.ApplyGameOver(a.Text(1), a.Int(2)); break;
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

    /// <summary>The arguments of a checked array event by element index (1 is the first after the action).</summary>
    private readonly struct Args(string action, object[] values)
    {
        public string Action => action;

        public string Text(int index) =>
            index >= 1 && index <= values.Length && values[index - 1] is string s ? s : throw new EventArgumentException($"\"{Action}\" element {index} is not a string");

        public int Int(int index) =>
            index >= 1 && index <= values.Length && values[index - 1] is int v ? v : throw new EventArgumentException($"\"{Action}\" element {index} is not a 32-bit integer");

        public int Seat(int index, GameManager gm)
        {
            var seat = Int(index);
            return seat >= 0 && seat < gm.brix_players.Count ? seat : throw new EventArgumentException($"\"{Action}\" seat {seat} is not seated");
        }
    }

    private sealed class EventArgumentException(string message) : Exception(message);
}
