namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One atomic change of the stored rows, applied in this order: rows at exactly
/// <see cref="DeletedPaths"/>, rows at or below <see cref="DeletedSubtrees"/>, then <see cref="Upserts"/>.
/// </summary>
public sealed record TreeStoreBatch(
    IReadOnlyList<string> DeletedPaths,
    IReadOnlyList<string> DeletedSubtrees,
    IReadOnlyList<TreeRow> Upserts);
