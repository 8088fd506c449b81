namespace Quorbel.Client.Match;

/// <summary>Where a match stands: no match, cards being dealt, or ended with results showing.</summary>
public enum GameState
{
    ready = 0,
    play = 1,
    gameOver = 2,
}
