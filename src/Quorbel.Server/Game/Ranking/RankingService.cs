using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Results;
using Quorbel.Server.Relay.Matches;
using Quorbel.Server.Storage;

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

    /// <summary>The own-rank list (UTF-8 JSON), or null for an unknown account.</summary>
    public async Task<byte[]?> AroundAsync(string uid, CancellationToken cancellationToken = default)
    {
        var page = await ranking.PageAsync(RankMeasure.Points, uid, s => Math.Max(0, s!.Position - 1 - Neighbours), 2 * Neighbours + 1, cancellationToken);
        if (page is null)
        {
            return null;
        }
        return Answer(w =>
        {
            w.WriteNumber("total_players", page.Standing!.TotalPlayers);
            Rows(w, page.Rows);
        });
    }

    /// <summary>A page of ten (UTF-8 JSON) from an offset, or the page that holds the player; null for an unknown account.</summary>
    public async Task<byte[]?> PageAsync(string uid, RankMeasure measure, long offset, bool pageOfPlayer, CancellationToken cancellationToken = default)
    {
        var page = await ranking.PageAsync(measure, pageOfPlayer ? uid : null,
            s => s is null ? offset : (s.Position - 1) / PageSize * PageSize, PageSize, cancellationToken);
        if (page is null)
        {
            return null;
        }
        return Answer(w =>
        {
            w.WriteNumber("total_page", (page.TotalPlayers + PageSize - 1) / PageSize);
            w.WriteNumber("page", page.Offset);
            Rows(w, page.Rows);
        });
    }

    // Korean nicknames and colour markup are written as they are, not as \u escapes.
    private static readonly JsonWriterOptions Output = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One JSON object written straight to UTF-8, the rows' stored skins copied in without a tree of nodes.</summary>
    private static byte[] Answer(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, Output))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Rows(Utf8JsonWriter w, IReadOnlyList<(RankRow Row, long Rank)> rows)
    {
        w.WriteStartArray("player_db");
        foreach (var (row, rank) in rows)
        {
            w.WriteStartObject();
            w.WriteString("id", row.Uid);
            w.WriteString("nick", row.Nick);
            w.WriteString("nick_color", row.NickColor);
            w.WriteNumber("rank", rank);
            w.WriteNumber("level", row.Level);
            w.WriteNumber("tier", row.Tier);
            w.WriteNumber("glove", row.Glove);
            w.WriteNumber("gpoint", row.Gpoint);
            w.WriteNumber("spoint", row.Spoint);
            w.WriteNumber("good", row.Good);
            w.WriteNumber("gold", row.Gold);
            w.WriteNumber("speed", row.Speed);
            w.WritePropertyName("skin");
            // A stored JSON null is shown as an empty skin.
            if (row.Skin.AsSpan().Trim(" \t\r\n").SequenceEqual("null"))
            {
                w.WriteStartObject();
                w.WriteEndObject();
            }
            else
            {
                JsonTextCopy.Copy(w, row.Skin);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
