using System.Text;
using System.Text.Json;
using Quorbel.Protocol.Relay;
using static Quorbel.Protocol.Relay.RelayErrorCodes;

namespace Quorbel.Server.Relay;

/// <summary>
/// Binds the room events that name a seat or a player to the one who raises them: a seat is acted for only by its
/// own player, or by the master client when it is a computer player's; only the attacker picks whom to attack; a
/// room chat line carries its sender's own id, within its size and sending rate. The seats come from the master's
/// last accepted "ShowPlayers"; the attacker is the first push since the last dealt card, once the master's
/// "EnemyAutoSelect" has opened the choice and until its "Attack".
/// Content has passed <see cref="RoomEventValidator"/> already, so its shape is known. Callers hold the room's lock.
/// </summary>
internal static class RoomEventSenderCheck
{
    private static readonly JsonDocumentOptions NestedJson = new() { MaxDepth = 16 };

    /// <summary>Null when <paramref name="sender"/> may raise the event now; else the code and message of the refusal.</summary>
    public static (int Code, string Message)? Refusal(RelayRoom room, RelayPeer sender, byte code, JsonElement content,
        RelayServerOptions options, DateTimeOffset now)
    {
        bool isMaster = room.MasterActorNumber == sender.ActorNumber;
        var seats = room.Seats;
        switch (code)
        {
            case RoomEventCodes.Push:
                return seats.MayActFor(content.GetInt32(), sender.UserId, isMaster) ? null : NotYourSeat;
            case RoomEventCodes.Match:
                switch (RoomEventAction.Of(content))
                {
                    case RoomEventActions.SelectEnemy:
                        return seats.IsAttacker(sender.UserId)
                            ? null
                            : (OperationNotAllowedInCurrentState, RelayErrorMessages.NotTheAttacker);
                    case RoomEventActions.SelectIce: // target seat, then the seat of the item's user
                    case RoomEventActions.UseItem:   // item name, then the seat of its user
                        return seats.MayActFor(content[2].GetInt32(), sender.UserId, isMaster) ? null : NotYourSeat;
                    default:
                        return null;
                }
            case RoomEventCodes.Room:
                switch (RoomEventAction.Of(content))
                {
                    case RoomEventActions.RoomChat:
                        return ChatRefusal(room, sender, content[1].GetString()!, options, now);
                    case RoomEventActions.ShowPlayers:
                        return NestedTextIsValid(content[1].GetString()!) ? null : BadText;
                    default:
                        return null;
                }
            default:
                return null;
        }
    }

    /// <summary>What an event the room accepted tells about its seats and the push being resolved.</summary>
    public static void Accepted(RelayRoom room, byte code, JsonElement content)
    {
        var seats = room.Seats;
        if (code == RoomEventCodes.Push)
        {
            seats.Pushed(content.GetInt32());
            return;
        }
        if (content.ValueKind != JsonValueKind.Array) return;
        switch ((code, RoomEventAction.Of(content)))
        {
            case (RoomEventCodes.Match, RoomEventActions.ShowCard): seats.CardDealt(); break;
            case (RoomEventCodes.Match, RoomEventActions.PushVerdict): seats.Verdict(content[2].GetString()!, content[3].GetInt32() == 1); break;
            case (RoomEventCodes.Match, RoomEventActions.EnemyAutoSelect): seats.AttackModeBegan(); break;
            case (RoomEventCodes.Match, RoomEventActions.Attack): seats.Attacked(); break;
            case (RoomEventCodes.Room, RoomEventActions.ShowPlayers): seats.Seat(content[1].GetString()!); break;
        }
    }

    private static (int, string) NotYourSeat => (OperationNotAllowedInCurrentState, RelayErrorMessages.NotYourSeat);

    private static (int, string) BadText => (InvalidOperation, RelayErrorMessages.InvalidText);

    private static (int Code, string Message)? ChatRefusal(RelayRoom room, RelayPeer sender, string line,
        RelayServerOptions options, DateTimeOffset now)
    {
        if (line.Length > options.MaxRoomChatBytes || Encoding.UTF8.GetByteCount(line) > options.MaxRoomChatBytes)
            return (InvalidOperation, RelayErrorMessages.RoomChatTooLarge);
        using (var doc = JsonDocument.Parse(line, NestedJson))
        {
            if (!RelayText.IsValid(doc.RootElement)) return BadText;
            if (!doc.RootElement.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || id.GetString() != sender.UserId)
                return (InvalidOperation, RelayErrorMessages.NotSenderId);
        }
        if (!room.ChatBuckets.TryGetValue(sender.UserId, out var bucket))
            room.ChatBuckets[sender.UserId] = bucket = new RateBucket(options.RoomChatBurst, options.RoomChatInterval);
        return bucket.TryTake(now) ? null : (RateLimited, RelayErrorMessages.RateLimited);
    }

    private static bool NestedTextIsValid(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, NestedJson);
            return RelayText.IsValid(doc.RootElement);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
