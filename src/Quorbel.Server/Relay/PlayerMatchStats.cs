namespace Quorbel.Server.Relay;

/// <summary>
/// The members of a person's player record that decide a match, as the server's account holds them: the coloured
/// nickname, the equipped glove, level, tier, and the four stats with the glove's bonus added.
/// </summary>
public sealed record PlayerMatchStats(string Nick, int Glove, int Level, int Tier, int Attack, int Def, int Hp, double Critical);
