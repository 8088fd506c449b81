namespace Quorbel.Art.Sound.Music;

/// <summary>A chord symbol ("C", "Am", "G7", "Bb", "Dm7", "Edim", "Fmaj7", "Dsus4") as a root pitch class and intervals.</summary>
public sealed record Chord(int Root, IReadOnlyList<int> Intervals)
{
    public static Chord Parse(string symbol)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(symbol);
        var root = NoteName.PitchClass(symbol[0]);
        if (root < 0) throw new FormatException($"\"{symbol}\" does not start with a note letter.");
        var i = 1;
        if (i < symbol.Length && symbol[i] == '#') { root++; i++; }
        else if (i < symbol.Length && symbol[i] == 'b') { root--; i++; }
        int[] intervals = symbol[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "dim" => [0, 3, 6],
            "sus4" => [0, 5, 7],
            _ => throw new FormatException($"\"{symbol}\" has an unknown chord quality."),
        };
        return new Chord((root + 12) % 12, intervals);
    }

    /// <summary>
    /// A chord tone by pattern letter in the octave of <paramref name="baseMidi"/> (a C):
    /// R or 1 root, 3 third, 5 fifth, 7 seventh (octave when there is none), O octave,
    /// T third an octave up, F fifth an octave up, L fifth below the root.
    /// </summary>
    public int Tone(char degree, int baseMidi) => degree switch
    {
        'R' or '1' => baseMidi + Root,
        '3' => baseMidi + Root + Intervals[1],
        '5' => baseMidi + Root + Intervals[2],
        '7' => baseMidi + Root + (Intervals.Count > 3 ? Intervals[3] : 12),
        'O' => baseMidi + Root + 12,
        'T' => baseMidi + Root + Intervals[1] + 12,
        'F' => baseMidi + Root + Intervals[2] + 12,
        'L' => baseMidi + Root + Intervals[2] - 12,
        _ => throw new FormatException($"'{degree}' is not a chord degree letter."),
    };
}
