namespace Quorbel.Server.Game.Results;

/// <summary>
/// The widest rewards a quick-play match can give, from the result rules: the best previewed win
/// (team, items, gems: 70 points, 80 experience, 45 gold bonus), the least a result gives (a defeat's
/// 10 experience), and every reward doubled by the result video.
/// </summary>
public static class MatchRewardTable
{
    public const int Doubling = 2;
    public const int MinWinPoints = 3;
    public const int MaxWinPoints = 70 * Doubling;
    public const int MinExp = 10;
    public const int MaxExp = 80 * Doubling;

    /// <summary>Five match gold per kill; four kills is more than a four-seat match with one revival can give.</summary>
    public const int MaxMatchGold = 5 * 4;
    public const int MaxWinGold = (MaxMatchGold + 45) * Doubling;
    public const int MaxLossGold = MaxMatchGold * Doubling;

    /// <summary>Best match score kept; far above what a match can reach (100 to start, 10 a kill).</summary>
    public const int MaxScore = 100_000;

    /// <summary>Fastest average reaction a win may record, in seconds.</summary>
    public const double MinSpeed = 0.1;
    public const double MaxSpeed = 60;

    /// <summary>
    /// An offline match against computers takes at least this long on the server's clock: the start
    /// sequence, then cards dealt one a second until a seat's hit points are gone.
    /// </summary>
    public const int MinimumMatchSeconds = 20;

    /// <summary>Experience needed to finish a level.</summary>
    public static long NeedExp(long level) => 25 * level * (level + 3) - 50;
}
