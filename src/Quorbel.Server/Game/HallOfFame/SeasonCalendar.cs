/*
 * Turns a start date and a season length from the content file into season numbers and titles,
 * which SeasonKeeper uses to decide what to close. Load parses the file and the constructor
 * enforces the limits, so an instance always has a positive length. Only whole elapsed lengths
 * count: with 30 days, 29.9 days after the start gives 0 ended seasons and exactly 30 gives 1.
 */
using System.Globalization;
using Quorbel.Server.Game.Content;

namespace Quorbel.Server.Game.HallOfFame;

/// <summary>Seasons of a fixed length counted from a first start; season 1 begins at that start.</summary>
public sealed class SeasonCalendar
{
    public const string FileName = "seasons.json";

    public SeasonCalendar(DateTime firstStart, int lengthDays, int recordedPlaces, string title)
    {
        // A length of 0 would make EndedSeasons divide by zero, and a title lacking {0} would read
        // the same for each season.
        if (lengthDays < 1 || recordedPlaces < 1 || !title.Contains("{0}"))
        {
            throw new InvalidDataException($"{FileName}: lengthDays and recordedPlaces must be at least 1 and the title must hold {{0}}.");
        }
        FirstStart = firstStart;
        LengthDays = lengthDays;
        RecordedPlaces = recordedPlaces;
        Title = title;
    }

    public DateTime FirstStart { get; }
    public int LengthDays { get; }
    public int RecordedPlaces { get; }
    public string Title { get; }

    public static SeasonCalendar Load(GameContentFolder content)
    {
        var json = content.ReadObject(FileName);
        var startText = ContentJson.String(json, "firstSeasonStart", FileName);
        // The parsed time carries no zone; it is compared as is with the local time SeasonKeeper
        // is given.
        if (!DateTime.TryParseExact(startText, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start))
        {
            throw new InvalidDataException($"{FileName}: firstSeasonStart must be \"yyyy-MM-dd HH:mm:ss\".");
        }
        return new SeasonCalendar(start, ContentJson.Int(json, "lengthDays", FileName),
            ContentJson.Int(json, "recordedPlaces", FileName), ContentJson.String(json, "title", FileName));
    }

    /// <summary>The number of seasons that have ended by <paramref name="now"/> (local server time).</summary>
    public int EndedSeasons(DateTime now) =>
        now < FirstStart ? 0 : (int)((now - FirstStart).TotalDays / LengthDays);

    /// <summary>
    /// A title "Season {0}" with number 3 gives "Season 3".
    /// </summary>
    public string TitleOf(int seasonNumber) => string.Format(CultureInfo.InvariantCulture, Title, seasonNumber);
}
