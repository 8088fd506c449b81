using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>
/// Holds the player records a match is played with to the server's word. A person's "playerData" property gets the
/// account's nickname, glove, level, tier and stats written over whatever the client sent, and the master's seat list
/// ("ShowPlayers") gets each present person's members from the record the relay holds for them (a person who published
/// none is seated without them); a computer player's record must be one the server could have handed out. The master computes damage from these records, so a client
/// that inflates its own numbers plays with the account's all the same.
/// </summary>
internal static class SeatRecords
{
    public const string PlayerDataKey = "playerData";

    /// <summary>The members the relay owns; the rest (flag, speed, skin, clan, team) stays the client's.</summary>
    private static readonly string[] Owned = ["id", "nick", "glove", "level", "tier", "attack", "def", "hp", "critical", "ai"];

    /// <summary>The owned members a seat of a person without a published record is stripped of.</summary>
    private static readonly string[] Numbers = ["nick", "glove", "level", "tier", "attack", "def", "hp", "critical"];

    private static readonly JsonDocumentOptions NestedJson = new() { MaxDepth = 16 };
    private static readonly JsonNodeOptions NodeOptions = new();

    /// <summary>
    /// No lock held. When the changes set a "playerData", it is replaced by the caller's record rewritten from the
    /// account (other changes, and changes the usual checks will refuse, stay as they are). False with
    /// <paramref name="refusal"/> set when the record is not a player record or the caller has no account.
    /// </summary>
    public static bool FromAccount(ref JsonObject changes, string userId, ISeatAuthority authority, out string refusal)
    {
        refusal = "";
        if (changes is null || !changes.TryGetPropertyValue(PlayerDataKey, out var value) || value is null || !RelayText.IsValid(changes))
            return true;
        if (value is not JsonValue text || !text.TryGetValue<string>(out var json) || Parse(json) is not JsonObject record)
        {
            refusal = RelayErrorMessages.NotAPlayerRecord;
            return false;
        }
        if (authority.StatsOf(userId) is not { } stats)
        {
            refusal = RelayErrorMessages.NoAccountForRecord;
            return false;
        }
        record["id"] = userId;
        record["nick"] = stats.Nick;
        record["glove"] = stats.Glove;
        record["level"] = stats.Level;
        record["tier"] = stats.Tier;
        record["attack"] = stats.Attack;
        record["def"] = stats.Def;
        record["hp"] = stats.Hp;
        record["critical"] = stats.Critical;
        record["ai"] = false;
        changes = (JsonObject)changes.DeepClone();
        changes[PlayerDataKey] = record.ToJsonString();
        return true;
    }

    /// <summary>
    /// Room lock held; <paramref name="content"/> is a checked "ShowPlayers" event. Null when it may go out, with
    /// <paramref name="content"/> replaced when a person's seat was corrected; else why it is refused. Text that is not
    /// a seat list is left as it is (the seats keep their last list).
    /// </summary>
    public static string? Correct(RelayRoom room, ref JsonElement content, ISeatAuthority authority)
    {
        if (Parse(content[1].GetString()!) is not JsonArray seats || seats.Any(s => s is not JsonObject)) return null;
        var published = new Dictionary<string, JsonObject?>(StringComparer.Ordinal);
        foreach (var p in room.Players)
            published[p.UserId] = p.Properties.TryGet(PlayerDataKey, out var v) && v.ValueKind == JsonValueKind.String
                ? Parse(v.GetString()!) as JsonObject
                : null;
        bool changed = false;
        foreach (var seat in seats.Cast<JsonObject>())
        {
            var element = JsonSerializer.SerializeToElement(seat);
            if (RoomSeats.IsComputer(element))
            {
                if (!authority.FitsComputer(element)) return RelayErrorMessages.NotAComputerRecord;
                continue;
            }
            // A seat naming nobody in the room can act for no one and is credited to no one.
            if (seat["id"] is not JsonValue id || !id.TryGetValue<string>(out var userId) || !published.TryGetValue(userId, out var record))
                continue;
            if (record is null)
            {
                // Nothing the server vouches for: seated without numbers rather than with the master's.
                foreach (var key in Numbers)
                    changed |= seat.Remove(key);
                continue;
            }
            foreach (var key in Owned)
            {
                var own = record[key];
                if (seat[key] is { } given && own is not null && JsonNode.DeepEquals(given, own)) continue;
                seat[key] = own?.DeepClone();
                changed = true;
            }
        }
        if (changed)
            content = JsonSerializer.SerializeToElement(new JsonArray(RoomEventActions.ShowPlayers, seats.ToJsonString()));
        return null;
    }

    private static JsonNode? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json, NodeOptions, NestedJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
