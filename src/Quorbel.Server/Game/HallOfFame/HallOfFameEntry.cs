/*
 * Carries one hall_of_fame row from the store's query to the JSON sent out.
 */
using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.HallOfFame;

/// <summary>One recorded season winner.</summary>
public sealed record HallOfFameEntry
{
    public required string Uid { get; init; }
    public required string Nick { get; init; }
    public long Level { get; init; }
    public required string Season { get; init; }
    public long Flag { get; init; }
    public long Glove { get; init; }
    public long Tier { get; init; }
    public required string Skin { get; init; }

    /// <summary>
    /// Uid goes out as "id". Skin is held as JSON text and embedded as a node: the text null
    /// becomes an empty object, and malformed text throws.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["id"] = Uid,
        ["nick"] = Nick,
        ["level"] = Level,
        ["season"] = Season,
        ["flag"] = Flag,
        ["glove"] = Glove,
        ["tier"] = Tier,
        ["skin"] = JsonNode.Parse(Skin) ?? new JsonObject(),
    };
}
