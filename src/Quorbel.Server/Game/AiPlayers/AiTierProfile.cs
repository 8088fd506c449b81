namespace Quorbel.Server.Game.AiPlayers;

/// <summary>The ranges a computer player of one tier is drawn from (all inclusive).</summary>
public sealed record AiTierProfile(
    int Tier,
    (int Min, int Max) Level,
    (int Min, int Max) Attack,
    (int Min, int Max) Hp,
    (int Min, int Max) Def,
    (double Min, double Max) Critical,
    (double Min, double Max) Speed,
    IReadOnlyList<int> Gloves);
