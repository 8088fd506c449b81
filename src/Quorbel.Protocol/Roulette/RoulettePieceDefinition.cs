namespace Quorbel.Protocol.Roulette;

/// <summary>One piece of the lobby prize wheel: the reward it offers and its relative weight.</summary>
public sealed record RoulettePieceDefinition(string RewardType, int RewardValue, string RewardTitle, int Chance);
