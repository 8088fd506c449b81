using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Shop;

/// <summary>The four stat bonuses of a catalogue entry (keys "att", "hp", "def", "critical").</summary>
public sealed record GloveStats(double Att, double Hp, double Def, double Critical)
{
    public static readonly GloveStats None = new(0, 0, 0, 0);

    public JsonObject ToJson() => new()
    {
        ["att"] = Number(Att),
        ["hp"] = Number(Hp),
        ["def"] = Number(Def),
        ["critical"] = Number(Critical),
    };

    /// <summary>Reads the four keys; null when one is missing, not a number or negative.</summary>
    public static GloveStats? FromJson(JsonObject obj)
    {
        double? Read(string key) => obj[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= 0 && d <= 1_000_000 ? d : null;
        var att = Read("att");
        var hp = Read("hp");
        var def = Read("def");
        var critical = Read("critical");
        return att is null || hp is null || def is null || critical is null ? null : new GloveStats(att.Value, hp.Value, def.Value, critical.Value);
    }

    /// <summary>Whole numbers stay integers in JSON so the client reads them as it wrote them.</summary>
    internal static JsonNode Number(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e15 ? JsonValue.Create((long)value) : JsonValue.Create(value);
}
