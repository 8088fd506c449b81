namespace Quorbel.Art.Sound.Music;

/// <summary>
/// Turns a chord chart and a one-bar rhythm into notes. Chart: "C G Am F" (one bar each) or
/// "C:8 G:8" (steps). Pattern: one character per step — a degree letter of <see cref="Chord.Tone"/>
/// starts a note, 'C' strikes the whole chord, '.' holds, '-' is silence. Held notes are cut to
/// <c>gate</c> of their length so repeated notes stay detached.
/// </summary>
public static class ChordPattern
{
    public static IReadOnlyList<(int StartStep, int Steps, Chord Chord)> Chart(string chart, int stepsPerBar = 16)
    {
        var result = new List<(int, int, Chord)>();
        var step = 0;
        foreach (var token in chart.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var colon = token.IndexOf(':');
            var steps = colon < 0 ? stepsPerBar : int.Parse(token[(colon + 1)..]);
            result.Add((step, steps, Chord.Parse(colon < 0 ? token : token[..colon])));
            step += steps;
        }

        return result;
    }

    public static IReadOnlyList<SequencedNote> Render(string chart, string pattern, int baseMidi, double velocity = 0.8, double gate = 0.85, int startStep = 0, int stepsPerBar = 16)
    {
        if (pattern.Length == 0) throw new ArgumentException("The pattern is empty.", nameof(pattern));
        var notes = new List<SequencedNote>();
        foreach (var (chordStart, steps, chord) in Chart(chart, stepsPerBar))
        {
            for (var s = 0; s < steps; s++)
            {
                var c = pattern[s % pattern.Length];
                if (c is '.' or '-') continue;
                var hold = 1;
                while (s + hold < steps && pattern[(s + hold) % pattern.Length] == '.') hold++;
                var length = Math.Max(0.5, hold * gate);
                var accent = s % 4 == 0 ? 1.0 : 0.85;
                var at = startStep + chordStart + s;
                if (c == 'C')
                {
                    foreach (var interval in chord.Intervals)
                        notes.Add(new SequencedNote(at, length, baseMidi + chord.Root + interval, velocity * accent));
                }
                else
                {
                    notes.Add(new SequencedNote(at, length, chord.Tone(c, baseMidi), velocity * accent));
                }
            }
        }

        return notes;
    }
}
