namespace Quorbel.Server.Game.Chests;

/// <summary>
/// One line of a chest table: a currency with an inclusive amount range, or a cosmetic category
/// with the item numbers it may give.
/// </summary>
public sealed record ChestEntry(string Id, int Weight, int Min, int Max, IReadOnlyList<int> Items);
