/*
 * Checks how a match ends and which side counts as the underdog. The end cases seat players, let
 * some die, call GameOverCheck once and compare its return value, the outcome reported to the
 * fixture, the game state and the winners. The underdog cases compare tiers, first through
 * isMutinyCheck on seats with known teams, then through the real start sequence, which deals out
 * the teams itself.
 */
using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Match;

public class GameOverTests
{
    /// <summary>
    /// A team stays in while one member lives: with red dead/alive and blue both dead, red wins,
    /// and the dead red seat is a winner too. If nobody lives the outcome is "draw" and no seat
    /// wins. The single winner's text contains the nick, which the fixture sets equal to the id.
    /// </summary>
    public static TheoryData<bool, string[], bool[], string?, bool[]> Cases => new()
    {
        // team mode, teams, dead, outcome (null: plays on), winners
        { false, ["none", "none", "none"], [false, true, false], null, [false, false, false] },
        { false, ["none", "none", "none"], [true, false, true], "b 님의 승리!", [false, true, false] },
        { false, ["none", "none"], [true, true], "draw", [false, false] },
        { true, ["red", "red", "blue", "blue"], [true, false, true, false], null, [false, false, false, false] },
        { true, ["red", "red", "blue", "blue"], [true, false, true, true], "red", [true, true, false, false] },
        { true, ["red", "red", "blue", "blue"], [true, true, false, true], "blue", [false, false, true, true] },
        { true, ["red", "red", "blue", "blue"], [true, true, true, true], "draw", [false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_match_ends_when_one_player_or_team_is_left(bool team, string[] teams, bool[] dead, string? outcome, bool[] winners)
    {
        using var f = new MatchFixture();
        f.Gm.isTeam = team;
        var ids = new[] { "a", "b", "c", "d" };
        f.SeatAndPlay(teams.Select((t, i) => MatchFixture.Player(ids[i], team: t)).ToArray());
        for (var i = 0; i < dead.Length; i++)
            if (dead[i]) f.P(i).Die();

        var ended = f.Gm.GameOverCheck();
        Assert.Equal(outcome is not null, ended);
        Assert.Equal(outcome is null ? [] : [outcome], f.Outcomes);
        Assert.Equal(outcome is null ? GameState.play : GameState.gameOver, f.Gm.gameState);
        Assert.Equal(winners, f.Gm.brix_players.Select(p => p.isWin));
        // The "or" belongs to the pattern, so this reads as team and (outcome is red or blue); a
        // draw sets no expectation on winTeam.
        if (team && outcome is "red" or "blue") Assert.Equal(outcome, f.Gm.winTeam);
        // A dead winner is revived for the result with no hit points.
        foreach (var p in f.Gm.brix_players.Where(p => p.isWin)) Assert.False(p.isDie);
    }

    /// <summary>
    /// A larger tier number is the worse one: 5 against 3 makes seat 0 the underdog. When both
    /// teams are level at 2, 2 against 2, 2, blue is the underdog and red is not, so a tie still
    /// names exactly one side.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 5, 3 }, 0, true)]
    [InlineData(false, new[] { 3, 5 }, 0, false)]
    [InlineData(true, new[] { 1, 1, 3, 3 }, 2, true)]
    [InlineData(true, new[] { 2, 2, 2, 2 }, 2, true)]
    [InlineData(true, new[] { 2, 2, 2, 2 }, 0, false)]
    public void The_underdog_has_the_worse_tier_or_the_weaker_team(bool team, int[] tiers, int seat, bool underdog)
    {
        using var f = new MatchFixture();
        f.Gm.isTeam = team;
        f.SeatAndPlay(tiers.Select((t, i) => MatchFixture.Player("p" + i, tier: t, team: team ? (i < 2 ? "red" : "blue") : "none")).ToArray());
        Assert.Equal(underdog, f.Gm.isMutinyCheck("p" + seat));
    }
    [Theory]
    [InlineData(new[] { 5, 5, 1, 1 }, true)]     // my red pair has the worse tiers
    [InlineData(new[] { 1, 1, 5, 5 }, false)]
    public void Team_quick_play_judges_the_underdog_after_the_seats_are_put_into_teams(int[] tiers, bool underdog)
    {
        // isMutiny is about the local player, so the local id must be that of seat 0, which ends
        // up in the red team.
        using var f = new MatchFixture(localId: "p0");
        f.Gm.isPvP = true;
        f.Gm.isTeam = true;
        // The seat list of quick play carries no teams: the start sequence deals them out.
        f.Seat(tiers.Select((t, i) => MatchFixture.Player("p" + i, tier: t, ai: i > 0)).ToArray());
        f.Host.Start(f.Gm.CO_GameStart());
        f.Run(3);
        Assert.Equal(["red", "red", "blue", "blue"], f.Gm.brix_players.Select(p => p.team));
        Assert.Equal(underdog, f.Gm.isMutiny);
    }
}
