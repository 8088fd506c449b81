using System.Globalization;

namespace Quorbel.Art.Sound.Music;

/// <summary>
/// Melodies written as text: "E5:2 G5:2 C6:3 -:1 | …" — a note name (or "-" for a rest), a
/// colon and its length in steps; a trailing "!" accents the note. Bar lines "|" are ignored.
/// </summary>
public static class NoteText
{
    public static IReadOnlyList<SequencedNote> Parse(string text, double startStep = 0, double velocity = 0.8)
    {
        ArgumentNullException.ThrowIfNull(text);
        var notes = new List<SequencedNote>();
        var step = startStep;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            var token = raw;
            var accent = token.EndsWith('!');
            if (accent) token = token[..^1];
            var colon = token.IndexOf(':');
            if (colon <= 0 || !double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var length) || length <= 0)
                throw new FormatException($"\"{raw}\" is not a note of the form NAME:STEPS.");
            var name = token[..colon];
            if (name != "-")
            {
                if (!NoteName.TryToMidi(name, out var midi))
                    throw new FormatException($"\"{raw}\" has an unknown note name.");
                notes.Add(new SequencedNote(step, length, midi, Math.Min(1, accent ? velocity * 1.25 : velocity)));
            }

            step += length;
        }

        return notes;
    }

    /// <summary>Total length in steps of a melody text, rests included.</summary>
    public static double Length(string text)
    {
        var total = 0.0;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            var token = raw.TrimEnd('!');
            total += double.Parse(token.AsSpan(token.IndexOf(':') + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        return total;
    }
}
