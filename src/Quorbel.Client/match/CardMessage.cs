using System.Text.Json.Nodes;
using Quorbel.Engine.Json;
using Quorbel.Engine.Randomness;

namespace Quorbel.Client.Match;

/// <summary>
/// A dealt card as it travels: {"count": 1–5, "types": [kind, …]}. Generation is the dealer's job
/// (the local client offline, the room master online).
/// </summary>
public sealed record CardMessage(int Count, IReadOnlyList<int> Types)
{
    /// <summary>Number of picture kinds of a card set (fruits 6, desserts 6, gems 4).</summary>
    public static int KindCount(int cardType) => cardType == 2 ? 4 : 6;

    /// <summary>
    /// Draws a card: a count in [1, 5], one kind for every picture; gem cards with more than one
    /// picture get their last picture redrawn when the 30 % roll succeeds (it may draw the same kind).
    /// </summary>
    public static CardMessage Generate(GameRandom random, int cardType, Func<float, bool> percentage)
    {
        var count = random.Range(1, 6);
        var kind = random.Range(0, KindCount(cardType));
        var types = Enumerable.Repeat(kind, count).ToArray();
        if (cardType == 2 && count > 1 && percentage(30))
            types[^1] = random.Range(0, 4);
        return new CardMessage(count, types);
    }

    /// <summary>The JSON text, members in the order "count", "types".</summary>
    public string ToJson()
    {
        var types = new JsonArray();
        foreach (var t in Types) types.Add(t);
        return new JsonObject { ["count"] = Count, ["types"] = types }.ToJsonString();
    }

    /// <summary>Reads a card message; null (with the reason) when the text is not one.</summary>
    public static CardMessage? Parse(string? json, out string? error)
    {
        var node = JsonRead.Parse(json, out error);
        if (node is not JsonObject o)
        {
            error ??= "a card message is a JSON object";
            return null;
        }
        var count = o.ReadInt("count");
        var types = new List<int>();
        if (o["types"] is JsonArray arr)
            foreach (var t in arr) types.Add(JsonRead.AsInt(t));
        if (count < 0 || count > 5)
        {
            error = $"card count {count} is outside 0–5";
            return null;
        }
        return new CardMessage(count, types);
    }
}
