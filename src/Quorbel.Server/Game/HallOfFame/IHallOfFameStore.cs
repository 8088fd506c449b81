namespace Quorbel.Server.Game.HallOfFame;

public interface IHallOfFameStore
{
    Task<long> CountAsync(CancellationToken cancellationToken = default);

    /// <summary>Entries from an offset, newest season first, places in order within a season.</summary>
    Task<IReadOnlyList<HallOfFameEntry>> PageAsync(long offset, int count, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records the best <paramref name="places"/> players by rank points under a season, once:
    /// a season already recorded is left alone. Returns the number of entries written.
    /// </summary>
    Task<int> RecordSeasonAsync(int seasonNumber, string title, int places, CancellationToken cancellationToken = default);
}
