/*
 * Validates and builds relay room events from one declarative table of actions. The static Actions
 * list is indexed once into a lookup per event code; Find reads those lookups for both directions.
 * A sender calls Encode, which runs its own output through CheckArray; a receiver calls Check
 * first, which ends in the same CheckArray, and then passes the returned row to ReadArgs. Problems
 * in received content come back as text, while a bad argument to an encoder throws. Sender rules
 * are stored in the rows but not enforced here, so the caller has to apply them.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Quorbel.Protocol.Relay.RoomEventArg;

namespace Quorbel.Protocol.Relay;

/// <summary>
/// The room event protocol as one table: every action's code, arguments and sender rule. The client builds what it
/// sends with <see cref="Encode"/>, reads what it receives after <see cref="Check"/>, and the relay refuses with the
/// same <see cref="Check"/> whatever does not fit, so a changed argument changes all three at once.
/// Pure and thread-safe.
/// </summary>
public static class RoomEventContract
{
    /// <summary>Highest seat index of the four-seat table.</summary>
    public const int MaxSeat = 3;

    /// <summary>Highest bullet type (Normal, Cri, Power, Ultra).</summary>
    public const int MaxBulletType = 3;

    /// <summary>Most seats a <see cref="RoomEventArg.SeatsText"/> argument lists.</summary>
    public const int MaxSeatsInText = 16;

    /// <summary>
    /// Seat count for a seat list, one more than MaxSeat because seats are numbered from 0. The two
    /// must change together, and so must the ranges written out in the error texts.
    /// </summary>
    private const int MaxSeats = 4;
    /// <summary>
    /// Upper bound of "count" in a card message; the error text repeats it as 0-5.
    /// </summary>
    private const int MaxCardPictures = 5;
    /// <summary>
    /// Limits nesting inside JSON text arguments. Deeper text makes the parser throw a
    /// JsonException, which WithJsonText reports as invalid JSON text.
    /// </summary>
    private static readonly JsonDocumentOptions NestedJson = new() { MaxDepth = 16 };

    /// <summary>
    /// Matching is ordinal, so "Heal" fits an ItemName argument and "heal" is refused.
    /// </summary>
    public static readonly FrozenSet<string> ItemNames =
        new[] { "Heal", "Shield", "PowerUp", "FogOn", "IceOn", "IcePotion", "FogPotion" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Every array event of the protocol, match actions (code 1) first, then room actions (code 2).</summary>
    public static IReadOnlyList<RoomActionSignature> Actions { get; } =
    [
        Match(RoomEventActions.ShowCard, RoomEventSenderRule.MasterOnly, CardMessageJson),
        Match(RoomEventActions.EnemyAutoSelect, RoomEventSenderRule.MasterOnly, Seat),
        Match(RoomEventActions.Attack, RoomEventSenderRule.MasterOnly, BulletType, Int),
        Match(RoomEventActions.SelectEnemy, RoomEventSenderRule.Anyone, Seat),
        Match(RoomEventActions.SelectIce, RoomEventSenderRule.Anyone, Seat, Seat),
        Match(RoomEventActions.UseItem, RoomEventSenderRule.Anyone, ItemName, Seat),
        Match(RoomEventActions.ShowEmoji, RoomEventSenderRule.SenderId, SenderUserId, NonNegativeInt),
        Match(RoomEventActions.PushVerdict, RoomEventSenderRule.MasterOnly, NonNegativeInt, SeatsText, Flag, SeatsText),
        Match(RoomEventActions.PushEnd, RoomEventSenderRule.MasterOnly, NonNegativeInt),
        Match(RoomEventActions.PlayerDead, RoomEventSenderRule.MasterOnly, Seat),
        Match(RoomEventActions.GameOver, RoomEventSenderRule.MasterOnly, Text, SeatOrNone),

        Room(RoomEventActions.ShowRoomInfo, RoomEventSenderRule.Anyone),
        Room(RoomEventActions.ShowPlayers, RoomEventSenderRule.MasterOnly, SeatListJson),
        Room(RoomEventActions.ChangePlayerState, RoomEventSenderRule.SenderId, SenderUserId),
        Room(RoomEventActions.AllPlayerUnReady, RoomEventSenderRule.MasterOnly, Text),
        Room(RoomEventActions.OnlinePlay, RoomEventSenderRule.MasterOnly),
        Room(RoomEventActions.KickPlayer, RoomEventSenderRule.MasterOnly, Text, Text),
        Room(RoomEventActions.RoomShowEmoji, RoomEventSenderRule.SenderId, SenderUserId, NonNegativeInt),
        Room(RoomEventActions.RoomChat, RoomEventSenderRule.Anyone, JsonObjectText),
        Room(RoomEventActions.MatchOn, RoomEventSenderRule.MasterOnly),
    ];

    /// <summary>
    /// Static initializers run in textual order, so both lookups must stay below Actions; placed
    /// above it, TableOf would read a null list and the type would fail to initialize.
    /// </summary>
    private static readonly FrozenDictionary<string, RoomActionSignature> MatchTable = TableOf(RoomEventCodes.Match);
    private static readonly FrozenDictionary<string, RoomActionSignature> RoomTable = TableOf(RoomEventCodes.Room);

    /// <summary>The row of an action, or null when the code has no such action.</summary>
    public static RoomActionSignature? Find(byte code, string action) => code switch
    {
        RoomEventCodes.Match => MatchTable.GetValueOrDefault(action),
        RoomEventCodes.Room => RoomTable.GetValueOrDefault(action),
        _ => null,
    };

    // ================= sending =================

    /// <summary>The content of a bell push of a seat.</summary>
    public static JsonNode EncodePush(int seat)
    {
        // Applies the same range as the push branch of Check, so a seat accepted here is accepted
        // there.
        if (seat is < 0 or > MaxSeat) throw new ArgumentOutOfRangeException(nameof(seat), seat, "a push carries a seat index 0-3");
        return JsonValue.Create(seat);
    }

    /// <summary>
    /// The content of an array event: [action, arguments...], checked against the action's row so that nothing is
    /// sent that the relay would refuse. Arguments are strings or 32-bit integers.
    /// </summary>
    public static JsonArray Encode(byte code, string action, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(args);
        // An action is looked up under its own code: "RoomChat" with code 1 throws, although code
        // 2 has it.
        var row = Find(code, action) ?? throw new ArgumentException($"code {code} has no action \"{action}\"", nameof(action));
        var content = new JsonArray { JsonValue.Create(action) };
        // Type patterns do not match null, so a null argument lands in the last arm with long,
        // bool and other types. Flags must therefore be passed as the integers 0 or 1.
        foreach (var v in args)
            content.Add(v switch
            {
                int i => JsonValue.Create(i),
                string s => JsonValue.Create(s),
                _ => throw new ArgumentException($"room event arguments are strings or 32-bit integers, not {v?.GetType().Name ?? "null"}", nameof(args)),
            });
        // CheckArray reads JsonElement, not JsonNode, so the content is written out and parsed
        // again. That tests what a receiver would see. The claimed user id is discarded: whether
        // it is the sender's own is not tested here.
        using var doc = JsonDocument.Parse(content.ToJsonString());
        if (CheckArray(doc.RootElement, row, out _) is { } problem)
            throw new ArgumentException(problem, nameof(args));
        return content;
    }

    /// <summary>Seats in order as a <see cref="RoomEventArg.SeatsText"/> argument.</summary>
    public static string WriteSeats(IEnumerable<int> seats) => string.Join(",", seats.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The seats of a checked <see cref="RoomEventArg.SeatsText"/> argument.</summary>
    public static List<int> ReadSeats(string text)
    {
        var seats = new List<int>();
        // Splitting an empty string yields one empty part, which int.Parse would reject; an empty
        // text stands for no seats.
        if (text.Length == 0) return seats;
        // NumberStyles.None allows digits alone, without signs or spaces: "0,2" gives 0 and 2.
        // Text that has not passed the check can throw here.
        foreach (var part in text.Split(','))
            seats.Add(int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture));
        return seats;
    }

    // ================= receiving =================

    /// <summary>The arguments after the action of an event that passed <see cref="Check"/>: integers as int, the rest as strings.</summary>
    public static object[] ReadArgs(JsonElement content, RoomActionSignature row)
    {
        // The row must be the one Check returned for this content, since its argument count sizes
        // the result and drives the indexing.
        var values = new object[row.Args.Count];
        for (var i = 0; i < values.Length; i++)
        {
            // Element 0 is the action, so argument i sits at i + 1.
            var e = content[i + 1];
            // GetInt32 cannot overflow on checked content, because the numeric argument kinds have
            // already been held to the 32-bit range.
            values[i] = e.ValueKind == JsonValueKind.Number ? e.GetInt32() : e.GetString()!;
        }
        return values;
    }

    // ================= checking =================

    /// <summary>
    /// Checks an event against the table: null when it fits, else why not. For a valid array event
    /// <paramref name="row"/> is its row and <paramref name="claimedUserId"/> the user id a
    /// <see cref="RoomEventArg.SenderUserId"/> argument names.
    /// </summary>
    public static string? Check(byte code, JsonElement content, out RoomActionSignature? row, out string? claimedUserId)
    {
        // The row stays null on failure. The claimed user id may already be set when a later
        // argument fails, as in ["ShowEmoji", "u1", -1], so use it only when the result is null.
        row = null;
        claimedUserId = null;
        // A default JsonElement has no value behind it; catching it first gives it a reason of its
        // own.
        if (content.ValueKind == JsonValueKind.Undefined) return "missing content";
        switch (code)
        {
            case RoomEventCodes.Push:
                // A valid push also leaves the row null, so callers must judge success by the
                // returned text and not by the row.
                return IsInt(content, 0, MaxSeat) ? null : "a push carries a seat index 0-3";
            case RoomEventCodes.Match:
            case RoomEventCodes.Room:
                if (content.ValueKind != JsonValueKind.Array) return "content must be an array";
                // The length is tested first because indexing element 0 of an empty array would
                // throw.
                if (content.GetArrayLength() == 0 || content[0].ValueKind != JsonValueKind.String) return "element 0 must be the action string";
                var action = content[0].GetString()!;
                var found = Find(code, action);
                // The action comes from the sender and can be long, so the message quotes a
                // shortened form.
                if (found is null) return $"unknown action \"{Shorten(action)}\"";
                var problem = CheckArray(content, found, out claimedUserId);
                if (problem is null) row = found;
                return problem;
            default:
                return $"unknown event code {code}";
        }
    }

    /// <summary>
    /// Shared by Encode and Check. The caller must already know that content is an array and that
    /// row belongs to its action.
    /// </summary>
    private static string? CheckArray(JsonElement content, RoomActionSignature row, out string? claimedUserId)
    {
        claimedUserId = null;
        var length = content.GetArrayLength();
        // The count must match exactly, with one extra element for the action. "SelectIce" with a
        // single seat has length 2 where 3 is needed, and reports that it takes 2 arguments and
        // got 1.
        if (length != row.Args.Count + 1)
            return $"\"{row.Action}\" takes {row.Args.Count} argument(s), got {length - 1}";
        for (var i = 0; i < row.Args.Count; i++)
        {
            var element = content[i + 1];
            // Stops at the first argument that does not fit; the number in the message counts from
            // 1.
            if (CheckArg(row.Args[i], element) is { } problem)
                return $"\"{row.Action}\" argument {i + 1}: {problem}";
            if (row.Args[i] == SenderUserId) claimedUserId = element.GetString();
        }
        return null;
    }

    /// <summary>
    /// Maps an argument kind to its test, giving null for a fit. A kind without an arm is refused,
    /// so a new RoomEventArg needs one here before a row can use it. Int still goes through IsInt,
    /// which turns away fractions and numbers beyond 32 bits.
    /// </summary>
    private static string? CheckArg(RoomEventArg kind, JsonElement e) => kind switch
    {
        Seat => IsInt(e, 0, MaxSeat) ? null : "expected a seat index 0-3",
        SeatOrNone => IsInt(e, -1, MaxSeat) ? null : "expected a seat index 0-3 or -1",
        BulletType => IsInt(e, 0, MaxBulletType) ? null : "expected a bullet type 0-3",
        Int => IsInt(e, int.MinValue, int.MaxValue) ? null : "expected a 32-bit integer",
        NonNegativeInt => IsInt(e, 0, int.MaxValue) ? null : "expected an integer of 0 or more",
        Flag => IsInt(e, 0, 1) ? null : "expected 0 or 1",
        Text => e.ValueKind == JsonValueKind.String ? null : "expected a string",
        SenderUserId => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0 ? null : "expected a user id",
        ItemName => e.ValueKind == JsonValueKind.String && ItemNames.Contains(e.GetString()!) ? null : "expected an item name",
        SeatsText => e.ValueKind == JsonValueKind.String && IsSeatsText(e.GetString()!) ? null : "expected seats 0-3 separated by commas",
        CardMessageJson => WithJsonText(e, CheckCardMessage),
        SeatListJson => WithJsonText(e, CheckSeatList),
        JsonObjectText => WithJsonText(e, d => d.ValueKind == JsonValueKind.Object ? null : "expected a JSON object"),
        _ => "unknown argument kind",
    };

    private static bool IsSeatsText(string text)
    {
        if (text.Length == 0) return true;
        // Sixteen one-digit seats and fifteen commas make 31 characters. Testing this before the
        // split bounds the work done on long input.
        if (text.Length > MaxSeatsInText * 2 - 1) return false;
        var parts = text.Split(',');
        // Each part must be a single digit from 0 to 3, so "0,,2" and "0, 2" fail. Order and
        // repeats are not tested: "2,2" passes.
        return parts.All(p => p.Length == 1 && p[0] is >= '0' and <= (char)('0' + MaxSeat));
    }

    /// <summary>
    /// Works on the parsed card, not on the string argument. Properties other than "count" and
    /// "types" are ignored.
    /// </summary>
    private static string? CheckCardMessage(JsonElement card)
    {
        if (card.ValueKind != JsonValueKind.Object)
            return "a card message is a JSON object";
        if (!card.TryGetProperty("count", out var count) || !IsInt(count, 0, MaxCardPictures))
            return "\"count\" must be an integer 0-5";
        if (!card.TryGetProperty("types", out var types) || types.ValueKind != JsonValueKind.Array)
            return "\"types\" must be an array";
        // GetInt32 relies on the earlier test that count is an integer. A count of 2 fits types
        // [0,4] but not [0].
        if (types.GetArrayLength() != count.GetInt32())
            return "\"types\" must hold \"count\" kinds";
        foreach (var kind in types.EnumerateArray())
            if (!IsInt(kind, 0, int.MaxValue))
                return "a picture kind must be an integer of 0 or more";
        return null;
    }

    /// <summary>
    /// Tests the outer shape alone: one to four objects, whose own properties are not looked at.
    /// </summary>
    private static string? CheckSeatList(JsonElement seats)
    {
        if (seats.ValueKind != JsonValueKind.Array)
            return "a seat list is a JSON array";
        var n = seats.GetArrayLength();
        if (n is < 1 or > MaxSeats)
            return "a seat list holds 1-4 seats";
        foreach (var seat in seats.EnumerateArray())
            if (seat.ValueKind != JsonValueKind.Object)
                return "every seat is a JSON object";
        return null;
    }

    /// <summary>
    /// Unwraps an argument that carries JSON as a string and hands its root to the given check. The
    /// check must finish before the document is disposed, so it returns text and must not keep the
    /// element.
    /// </summary>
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

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on an element that is not a number. It
    /// returns false for 1.5 or 3000000000. Both bounds are inclusive.
    /// </summary>
    private static bool IsInt(JsonElement e, int min, int max) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max;

    /// <summary>
    /// Keeps at most 32 characters and then adds three dots, so a quoted action takes up to 35.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 32 ? s : s[..32] + "...";

    /// <summary>
    /// Fixes the event code, so a row's place in the lookups depends on which of the two helpers
    /// builds it.
    /// </summary>
    private static RoomActionSignature Match(string action, RoomEventSenderRule rule, params RoomEventArg[] args) =>
        new(RoomEventCodes.Match, action, args, rule);

    private static RoomActionSignature Room(string action, RoomEventSenderRule rule, params RoomEventArg[] args) =>
        new(RoomEventCodes.Room, action, args, rule);

    /// <summary>
    /// Action names must be unique within a code, as they become the keys; the same name could
    /// appear under both codes.
    /// </summary>
    private static FrozenDictionary<string, RoomActionSignature> TableOf(byte code) =>
        Actions.Where(a => a.Code == code).ToFrozenDictionary(a => a.Action, StringComparer.Ordinal);
}
