namespace Quorbel.Client.Match;

/// <summary>Why a match session ended; <see cref="GameManager.End"/> takes it.</summary>
public enum MatchEndReason
{
    /// <summary>The match was decided: the result screen takes over.</summary>
    GameOver,

    /// <summary>The local player left the match: back to the lobby.</summary>
    Left,

    /// <summary>The relay connection dropped mid-match: back to the lobby.</summary>
    ConnectionLost,

    /// <summary>The match screen is being thrown away: nothing is shown afterwards.</summary>
    Unloaded,

    /// <summary>A new match began over a session that was still live: the new one takes the screen.</summary>
    Replaced,
}
