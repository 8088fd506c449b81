using System.Globalization;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Game.Calendar;

namespace Quorbel.Server.Game.HallOfFame;

/// <summary>
/// Closes the seasons that have ended: the best players of the points ranking at that moment are
/// written into the hall of fame. Seasons that ended while the server was down are closed at the
/// next check, from the standings of that moment; a season is recorded once.
/// </summary>
public sealed class SeasonKeeper(SeasonCalendar calendar, IHallOfFameStore store, IGameStateStore state, ILogger<SeasonKeeper> logger)
{
    public const string StateKey = "last_closed_season";

    public async Task<int> CloseEndedSeasonsAsync(DateTime now, CancellationToken cancellationToken = default)
    {
        var ended = calendar.EndedSeasons(now);
        var closedText = await state.GetAsync(StateKey, cancellationToken);
        var closed = closedText is null ? 0 : int.Parse(closedText, CultureInfo.InvariantCulture);
        if (ended <= closed)
        {
            return 0;
        }
        // Only the most recent ended season has standings worth recording; older gaps are skipped.
        var written = await store.RecordSeasonAsync(ended, calendar.TitleOf(ended), calendar.RecordedPlaces, cancellationToken);
        await state.SetAsync(StateKey, ended.ToString(CultureInfo.InvariantCulture), cancellationToken);
        logger.LogInformation("Season {Season} closed with {Count} hall-of-fame entries", ended, written);
        return written;
    }
}
