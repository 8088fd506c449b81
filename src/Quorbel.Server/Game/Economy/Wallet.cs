using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Economy;

/// <summary>The four balances of an account, each within 0 … 2^31−1.</summary>
public sealed record Wallet(long Gold, long Gem, long Energy, long GoldKey)
{
    public const long MaxBalance = int.MaxValue;

    public static readonly string[] Currencies = ["gold", "gem", "energy", "gold_key"];

    public static bool IsCurrency(string kind) => Currencies.Contains(kind);

    public long this[string currency] => currency switch
    {
        "gold" => Gold,
        "gem" => Gem,
        "energy" => Energy,
        "gold_key" => GoldKey,
        _ => throw new ArgumentOutOfRangeException(nameof(currency)),
    };

    /// <summary>The answer that tells a client the balances it must adopt.</summary>
    public JsonObject ToJson() => new() { ["gold"] = Gold, ["gem"] = Gem, ["energy"] = Energy, ["gold_key"] = GoldKey };

    public static long Clamp(long value) => Math.Clamp(value, 0, MaxBalance);
}
