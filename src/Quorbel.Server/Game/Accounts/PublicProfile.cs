/*
 * Carries one account row from the store's profile query to its readers, such as the code that
 * works out a player's match numbers. Whole-number columns are read as 64-bit values, so a reader
 * that needs an int narrows them itself.
 */
namespace Quorbel.Server.Game.Accounts;

/// <summary>The stored columns of an account that other players may see.</summary>
public sealed record PublicProfile
{
    public required string Uid { get; init; }
    public required string Nick { get; init; }
    public required string NickColor { get; init; }
    public required string Skin { get; init; }
    public required string Clan { get; init; }
    /// <summary>
    /// JSON text, not parsed here; the seat authority counts a missing or non-numeric entry as 0.
    /// </summary>
    public required string Stats { get; init; }
    public required string Msg { get; init; }
    public long Gpoint { get; init; }
    public long Spoint { get; init; }
    public long TotalPlay { get; init; }
    public long Win { get; init; }
    public double Speed { get; init; }
    public long Combo { get; init; }
    /// <summary>
    /// A credited match stores its Perfect value in this column.
    /// </summary>
    public long Per { get; init; }
    public long Score { get; init; }
    public long RequestOn { get; init; }
    public long Flag { get; init; }
    public long Exp { get; init; }
    public long Level { get; init; }
    public long Tier { get; init; }
    public long Glove { get; init; }
    public long Good { get; init; }
}
