using Quorbel.Server.Game.Accounts;

namespace Quorbel.Server.Game.Results;

/// <summary>What the server stores and answers for one match report, after holding it against the tables.</summary>
public sealed record MatchCredit(
    int Tier, long Gpoint, long Exp, long Level, long Win, long Perfect, long Combo, long Score, double Speed,
    long PointChange, long Gold, bool LevelledUp)
{
    /// <summary>
    /// Decides a report against the account as stored. <paramref name="isWin"/> is the outcome the relay
    /// recorded, or null for an offline match, whose outcome is taken from the report (a win is one more win).
    /// <paramref name="gpointBase"/> is the points total before the match's defeat was charged.
    /// </summary>
    public static MatchCredit Decide(StoredProfile stored, MatchReport report, bool? isWin, long gpointBase, int defeatLoss,
        long reportedGold, Func<long, int> tierFor)
    {
        var win = isWin ?? report.Win == stored.Win + 1;
        var (minPoints, maxPoints) = win
            ? (MatchRewardTable.MinWinPoints, MatchRewardTable.MaxWinPoints)
            : (-defeatLoss * MatchRewardTable.Doubling, -defeatLoss);
        var gpoint = Math.Max(0, Math.Clamp(report.Gpoint, gpointBase + minPoints, gpointBase + maxPoints));

        var exp = stored.Exp;
        var level = stored.Level;
        var levelledUp = false;
        if (report.Level == stored.Level + 1 && report.Exp == 0 && stored.Exp + MatchRewardTable.MaxExp >= MatchRewardTable.NeedExp(stored.Level))
        {
            levelledUp = true;
        }
        else
        {
            exp = Math.Clamp(report.Exp, stored.Exp + MatchRewardTable.MinExp, stored.Exp + MatchRewardTable.MaxExp);
            levelledUp = exp >= MatchRewardTable.NeedExp(stored.Level);
        }
        if (levelledUp)
        {
            // The surplus is dropped, as the client does.
            exp = 0;
            level = stored.Level + 1;
        }

        var perfect = win && report.Perfect == stored.Perfect + 1 ? stored.Perfect + 1 : stored.Perfect;
        var combo = win ? Math.Clamp(report.Combo, stored.Combo, stored.Combo + 1) : stored.Combo;
        var speed = win ? Math.Clamp(report.Speed, MatchRewardTable.MinSpeed, MatchRewardTable.MaxSpeed) : stored.Speed;
        var score = Math.Max(stored.Score, Math.Min(report.Score, MatchRewardTable.MaxScore));
        var gold = Math.Clamp(reportedGold, 0, win ? MatchRewardTable.MaxWinGold : MatchRewardTable.MaxLossGold);
        return new MatchCredit(tierFor(gpoint), gpoint, exp, level, stored.Win + (win ? 1 : 0), perfect, combo, score, speed,
            gpoint - gpointBase, gold, levelledUp);
    }
}
