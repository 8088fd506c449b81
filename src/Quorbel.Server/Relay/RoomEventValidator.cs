using System.Collections.Frozen;
using System.Text;
using System.Text.Json;
using Quorbel.Protocol.Relay;
using static Quorbel.Server.Relay.RoomEventArg;

namespace Quorbel.Server.Relay;

/// <summary>
/// Checks that an event fits the room event protocol before it may reach any other client:
/// a known code, a content of the right shape, a known action string and the exact arguments of that action.
/// Pure and thread-safe; the sender rule it returns is applied by the room under its lock.
/// </summary>
public static class RoomEventValidator
{
    /// <summary>Highest seat index of the four-seat table.</summary>
    public const int MaxSeat = 3;

    /// <summary>Highest bullet type (Normal, Cri, Power, Ultra).</summary>
    public const int MaxBulletType = 3;

    private const int MaxSeats = 4;
    private const int MaxCardPictures = 5;
    private static readonly JsonDocumentOptions NestedJson = new() { MaxDepth = 16 };

    private static readonly FrozenSet<string> ItemNames =
        new[] { "Heal", "Shield", "PowerUp", "FogOn", "IceOn", "IcePotion", "FogPotion" }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, RoomActionSignature> MatchActions = Table(
        new(RoomEventActions.ShowCard, [CardMessageJson], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.EnemyAutoSelect, [Seat], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.Attack, [BulletType, Int], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.SelectEnemy, [Seat], RoomEventSenderRule.Anyone),
        new(RoomEventActions.SelectIce, [Seat, Seat], RoomEventSenderRule.Anyone),
        new(RoomEventActions.UseItem, [ItemName, Seat], RoomEventSenderRule.Anyone),
        new(RoomEventActions.ShowEmoji, [SenderUserId, NonNegativeInt], RoomEventSenderRule.SenderId),
        new(RoomEventActions.PlayerDead, [Seat], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.GameOver, [Text, SeatOrNone], RoomEventSenderRule.MasterOnly));

    private static readonly FrozenDictionary<string, RoomActionSignature> RoomActions = Table(
        new(RoomEventActions.ShowRoomInfo, [], RoomEventSenderRule.Anyone),
        new(RoomEventActions.ShowPlayers, [SeatListJson], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.ChangePlayerState, [SenderUserId], RoomEventSenderRule.SenderId),
        new(RoomEventActions.AllPlayerUnReady, [Text], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.OnlinePlay, [], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.KickPlayer, [Text, Text], RoomEventSenderRule.MasterOnly),
        new(RoomEventActions.RoomShowEmoji, [SenderUserId, NonNegativeInt], RoomEventSenderRule.SenderId),
        new(RoomEventActions.RoomChat, [JsonObjectText], RoomEventSenderRule.Anyone),
        new(RoomEventActions.MatchOn, [], RoomEventSenderRule.MasterOnly));

    /// <summary>Checks one event. <paramref name="maxContentBytes"/> bounds the UTF-8 size of the content's JSON.</summary>
    public static RoomEventCheck Check(byte code, JsonElement content, int maxContentBytes)
    {
        if (content.ValueKind == JsonValueKind.Undefined)
            return RoomEventCheck.Fail("missing content");
        string raw = content.GetRawText();
        if (raw.Length > maxContentBytes || Encoding.UTF8.GetByteCount(raw) > maxContentBytes)
            return RoomEventCheck.Fail($"content larger than {maxContentBytes} bytes");

        switch (code)
        {
            case RoomEventCodes.Push:
                return IsInt(content, 0, MaxSeat)
                    ? new RoomEventCheck(null, RoomEventSenderRule.Anyone, null)
                    : RoomEventCheck.Fail("a push carries a seat index 0-3");
            case RoomEventCodes.Match:
                return CheckAction(content, MatchActions);
            case RoomEventCodes.Room:
                return CheckAction(content, RoomActions);
            default:
                return RoomEventCheck.Fail($"unknown event code {code}");
        }
    }

    private static RoomEventCheck CheckAction(JsonElement content, FrozenDictionary<string, RoomActionSignature> table)
    {
        if (content.ValueKind != JsonValueKind.Array)
            return RoomEventCheck.Fail("content must be an array");
        int length = content.GetArrayLength();
        if (length == 0 || content[0].ValueKind != JsonValueKind.String)
            return RoomEventCheck.Fail("element 0 must be the action string");
        string action = content[0].GetString()!;
        if (!table.TryGetValue(action, out var entry))
            return RoomEventCheck.Fail($"unknown action \"{Shorten(action)}\"");
        if (length != entry.Args.Length + 1)
            return RoomEventCheck.Fail($"\"{action}\" takes {entry.Args.Length} argument(s), got {length - 1}");

        string? claimedId = null;
        for (int i = 0; i < entry.Args.Length; i++)
        {
            var element = content[i + 1];
            string? problem = CheckArg(entry.Args[i], element);
            if (problem is not null)
                return RoomEventCheck.Fail($"\"{action}\" argument {i + 1}: {problem}");
            if (entry.Args[i] == SenderUserId)
                claimedId = element.GetString();
        }
        return new RoomEventCheck(null, entry.Rule, claimedId);
    }

    private static string? CheckArg(RoomEventArg kind, JsonElement e) => kind switch
    {
        Seat => IsInt(e, 0, MaxSeat) ? null : "expected a seat index 0-3",
        SeatOrNone => IsInt(e, -1, MaxSeat) ? null : "expected a seat index 0-3 or -1",
        BulletType => IsInt(e, 0, MaxBulletType) ? null : "expected a bullet type 0-3",
        Int => IsInt(e, int.MinValue, int.MaxValue) ? null : "expected a 32-bit integer",
        NonNegativeInt => IsInt(e, 0, int.MaxValue) ? null : "expected an integer of 0 or more",
        Text => e.ValueKind == JsonValueKind.String ? null : "expected a string",
        SenderUserId => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0 ? null : "expected a user id",
        ItemName => e.ValueKind == JsonValueKind.String && ItemNames.Contains(e.GetString()!) ? null : "expected an item name",
        CardMessageJson => WithJsonText(e, CheckCardMessage),
        SeatListJson => WithJsonText(e, CheckSeatList),
        JsonObjectText => WithJsonText(e, d => d.ValueKind == JsonValueKind.Object ? null : "expected a JSON object"),
        _ => "unknown argument kind",
    };

    private static string? CheckCardMessage(JsonElement card)
    {
        if (card.ValueKind != JsonValueKind.Object)
            return "a card message is a JSON object";
        if (!card.TryGetProperty("count", out var count) || !IsInt(count, 0, MaxCardPictures))
            return "\"count\" must be an integer 0-5";
        if (!card.TryGetProperty("types", out var types) || types.ValueKind != JsonValueKind.Array)
            return "\"types\" must be an array";
        if (types.GetArrayLength() != count.GetInt32())
            return "\"types\" must hold \"count\" kinds";
        foreach (var kind in types.EnumerateArray())
            if (!IsInt(kind, 0, int.MaxValue))
                return "a picture kind must be an integer of 0 or more";
        return null;
    }

    private static string? CheckSeatList(JsonElement seats)
    {
        if (seats.ValueKind != JsonValueKind.Array)
            return "a seat list is a JSON array";
        int n = seats.GetArrayLength();
        if (n is < 1 or > MaxSeats)
            return "a seat list holds 1-4 seats";
        foreach (var seat in seats.EnumerateArray())
            if (seat.ValueKind != JsonValueKind.Object)
                return "every seat is a JSON object";
        return null;
    }

    private static string? WithJsonText(JsonElement e, Func<JsonElement, string?> check)
    {
        if (e.ValueKind != JsonValueKind.String)
            return "expected JSON text";
        try
        {
            using var doc = JsonDocument.Parse(e.GetString()!, NestedJson);
            return check(doc.RootElement);
        }
        catch (JsonException)
        {
            return "not valid JSON text";
        }
    }

    private static bool IsInt(JsonElement e, int min, int max) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min && v <= max;

    private static string Shorten(string s) => s.Length <= 32 ? s : s[..32] + "...";

    private static FrozenDictionary<string, RoomActionSignature> Table(params RoomActionSignature[] specs) =>
        specs.ToFrozenDictionary(s => s.Action, StringComparer.Ordinal);
}
