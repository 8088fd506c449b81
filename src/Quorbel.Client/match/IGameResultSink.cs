namespace Quorbel.Client.Match;

/// <summary>
/// Takes over when a match has ended: the result screen implements it. The outcome is "draw",
/// the winning team ("red" or "blue"), or the winner's nickname followed by " 님의 승리!".
/// </summary>
public interface IGameResultSink
{
    void OnGameOver(GameManager gm, string outcome);
}
