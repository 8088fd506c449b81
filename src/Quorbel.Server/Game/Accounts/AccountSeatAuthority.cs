using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Server.Backend.Accounts;
using Quorbel.Server.Game.AiPlayers;
using Quorbel.Server.Game.Shop;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Game.Accounts;

/// <summary>
/// The relay's source of the numbers a match is played with: a person's from the account row and the catalogue's
/// glove bonus, built as the client builds its own player record; a computer player's held to the tier profiles it
/// is drawn from.
/// </summary>
public sealed class AccountSeatAuthority(IGameAccountStore accounts, ICatalogueStore catalogue, AiRecordBounds computers) : ISeatAuthority
{
    public PlayerMatchStats? StatsOf(string userId) => StatsOfAsync(userId).GetAwaiter().GetResult();

    public bool FitsComputer(JsonElement record) => computers.Fits(record);

    public async Task<PlayerMatchStats?> StatsOfAsync(string userId, CancellationToken cancellationToken = default)
    {
        if (await accounts.PublicProfileAsync(userId, cancellationToken) is not { } profile) return null;
        var glove = (int)profile.Glove;
        var bonus = (await catalogue.FindAsync("glove", glove, cancellationToken))?.Stats ?? GloveStats.None;
        var stats = Parse(profile.Stats);
        return new PlayerMatchStats(
            Nick: Nickname.Shown(profile.Nick, profile.NickColor),
            Glove: glove,
            Level: (int)profile.Level,
            Tier: (int)profile.Tier,
            // The client adds whole numbers for these three and keeps the critical chance's fraction.
            Attack: unchecked(Whole(stats, "attack") + Whole(bonus.Att)),
            Def: unchecked(Whole(stats, "def") + Whole(bonus.Def)),
            Hp: unchecked(Whole(stats, "hp") + Whole(bonus.Hp)),
            Critical: Number(stats, "critical") + bonus.Critical);
    }

    private static JsonObject? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static double Number(JsonObject? stats, string key) =>
        stats?[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : 0;

    private static int Whole(JsonObject? stats, string key) => Whole(Number(stats, key));

    private static int Whole(double value)
    {
        var t = Math.Truncate(value);
        return t >= int.MaxValue ? int.MaxValue : t <= int.MinValue ? int.MinValue : (int)t;
    }
}
