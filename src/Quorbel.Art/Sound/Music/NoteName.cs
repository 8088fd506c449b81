namespace Quorbel.Art.Sound.Music;

/// <summary>Note names such as "C5", "F#4" or "Bb3" to MIDI numbers (C4 = 60).</summary>
public static class NoteName
{
    public static int ToMidi(string name)
    {
        if (!TryToMidi(name, out var midi))
            throw new FormatException($"\"{name}\" is not a note name like C5, F#4 or Bb3.");
        return midi;
    }

    /// <summary>Frequency of a note name, e.g. "A4" → 440.</summary>
    public static double Hertz(string name) => Synthesis.PitchSweep.MidiToHertz(ToMidi(name));

    public static bool TryToMidi(string name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(name) || name.Length < 2) return false;
        var pc = PitchClass(name[0]);
        if (pc < 0) return false;
        var i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave) || octave is < 0 or > 9) return false;
        midi = 12 * (octave + 1) + pc;
        return true;
    }

    /// <summary>Pitch class of a letter (C = 0 … B = 11), or −1.</summary>
    public static int PitchClass(char letter) => char.ToUpperInvariant(letter) switch
    {
        'C' => 0,
        'D' => 2,
        'E' => 4,
        'F' => 5,
        'G' => 7,
        'A' => 9,
        'B' => 11,
        _ => -1,
    };
}
