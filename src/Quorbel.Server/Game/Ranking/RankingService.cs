using System.Text.Json.Nodes;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Results;
using Quorbel.Server.Relay.Matches;

namespace Quorbel.Server.Game.Ranking;

/// <summary>Match reports, tiers and the ranking lists.</summary>
public sealed class RankingService(IGameAccountStore accounts, IRankingStore ranking, TierLadder ladder, MatchLedger matches, GameClock clock)
{
    public const int PageSize = 10;

    /// <summary>Rows shown on each side of the player in the own-rank list after a match.</summary>
    public const int Neighbours = 2;

    /// <summary>
    /// Credits a match report within the result tables: for the outcome the relay recorded when this player's
    /// match room ended, otherwise for the offline match in progress. Answers "tier", "rank", "rank_per" and the
    /// stored "gpoint", "exp" and "level", which the client adopts; a report with no match to credit stores
    /// nothing and answers the values as they are. Null for an unknown account.
    /// </summary>
    public async Task<JsonObject?> ReportMatchAsync(string uid, MatchReport report, long reportedGold, CancellationToken cancellationToken = default)
    {
        var relayed = matches.Take(uid);
        var now = clock.Now;
        // A player seated in a room's match that has not ended reports nothing yet: that match's outcome decides.
        var offlineAllowed = relayed is null && !matches.IsPlaying(uid);
        // A room match shorter than any real one (a room set up to declare its own winner) credits nothing.
        if (relayed is not null && relayed.EndedAt - relayed.StartedAt < TimeSpan.FromSeconds(MatchRewardTable.MinimumMatchSeconds))
        {
            relayed = null;
        }
        if (await accounts.CreditMatchAsync(uid, report, relayed?.IsWin, offlineAllowed, reportedGold, now, ladder.DefeatLoss, ladder.TierFor, cancellationToken)
            is not var (credit, stored, standing))
        {
            return null;
        }
        return new JsonObject
        {
            ["tier"] = credit?.Tier ?? stored.Tier,
            ["rank"] = standing.Rank,
            ["rank_per"] = standing.Percent,
            ["gpoint"] = credit?.Gpoint ?? stored.Gpoint,
            ["exp"] = credit?.Exp ?? stored.Exp,
            ["level"] = credit?.Level ?? stored.Level,
        };
    }

    /// <summary>Charges the defeat of the match that is starting; a finished match's report replaces it.</summary>
    public Task<bool> ChargeMatchStartAsync(string uid, CancellationToken cancellationToken = default) =>
        accounts.ChargeDefeatAsync(uid, ladder.DefeatLoss, clock.Now, cancellationToken);

    public async Task<JsonObject?> AroundAsync(string uid, CancellationToken cancellationToken = default)
    {
        var page = await ranking.PageAsync(RankMeasure.Points, uid, s => Math.Max(0, s!.Position - 1 - Neighbours), 2 * Neighbours + 1, cancellationToken);
        if (page is null)
        {
            return null;
        }
        return new JsonObject { ["total_players"] = page.Standing!.TotalPlayers, ["player_db"] = Rows(page.Rows) };
    }

    /// <summary>A page of ten from an offset, or the page that holds the player; null for an unknown account.</summary>
    public async Task<JsonObject?> PageAsync(string uid, RankMeasure measure, long offset, bool pageOfPlayer, CancellationToken cancellationToken = default)
    {
        var page = await ranking.PageAsync(measure, pageOfPlayer ? uid : null,
            s => s is null ? offset : (s.Position - 1) / PageSize * PageSize, PageSize, cancellationToken);
        if (page is null)
        {
            return null;
        }
        return new JsonObject
        {
            ["total_page"] = (page.TotalPlayers + PageSize - 1) / PageSize,
            ["page"] = page.Offset,
            ["player_db"] = Rows(page.Rows),
        };
    }

    private static JsonArray Rows(IReadOnlyList<(RankRow Row, long Rank)> rows)
    {
        var array = new JsonArray();
        foreach (var (row, rank) in rows)
        {
            array.Add(new JsonObject
            {
                ["id"] = row.Uid,
                ["nick"] = row.Nick,
                ["nick_color"] = row.NickColor,
                ["rank"] = rank,
                ["level"] = row.Level,
                ["tier"] = row.Tier,
                ["glove"] = row.Glove,
                ["gpoint"] = row.Gpoint,
                ["spoint"] = row.Spoint,
                ["good"] = row.Good,
                ["gold"] = row.Gold,
                ["speed"] = row.Speed,
                ["skin"] = JsonNode.Parse(row.Skin) ?? new JsonObject(),
            });
        }
        return array;
    }
}
