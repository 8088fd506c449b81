/*
 * Pins down the text notations for melodies and chords by parsing short samples and comparing the
 * notes with hand-worked steps, lengths and MIDI numbers, then checks that malformed text throws
 * FormatException.
 */
using Quorbel.Art.Sound.Music;

namespace Quorbel.Art.Tests.Sound;

public class MusicNotationTests
{
    [Fact]
    public void Melody_text_places_notes_and_rests_on_the_step_grid()
    {
        // Starting at 16, A4 takes two steps and the rest one, so C#5 falls on 19 and Bb3 on 20.
        // The bar line takes no time, and "!" raises the velocity from 0.6 to 0.75.
        var notes = NoteText.Parse("A4:2 -:1 | C#5:1! Bb3:4", startStep: 16, velocity: 0.6);

        Assert.Equal(
            [new SequencedNote(16, 2, 69, 0.6), new SequencedNote(19, 1, 73, 0.75), new SequencedNote(20, 4, 58, 0.6)],
            notes);
        Assert.Equal(8, NoteText.Length("A4:2 -:1 | C#5:1! Bb3:4"));
    }

    [Fact]
    public void Chord_patterns_follow_the_chart()
    {
        // Am has no seventh, so "7" falls back to the octave; G7 has one. Dots hold the note.
        var notes = ChordPattern.Render("Am:4 G7:4", "R.57", 36, velocity: 1, gate: 1);

        Assert.Equal([45, 52, 57, 43, 50, 53], notes.Select(n => n.Midi));
        Assert.Equal([0.0, 2, 3, 4, 6, 7], notes.Select(n => n.Step));
        Assert.Equal(2, notes[0].Length);
        // A "C" in the pattern sounds the whole chord on one step, hence three notes.
        Assert.Equal(3, ChordPattern.Render("C:1", "C", 60).Count);
    }

    /// <summary>
    /// In turn: an unknown note letter, a missing length, a zero length and a length that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("H5:2")]
    [InlineData("C5")]
    [InlineData("C5:0")]
    [InlineData("C5:x")]
    public void Bad_melody_tokens_are_refused(string text) =>
        Assert.Throws<FormatException>(() => NoteText.Parse(text));

    [Theory]
    [InlineData("Xm")]
    [InlineData("Cmaj9")]
    public void Bad_chord_symbols_are_refused(string symbol) =>
        Assert.Throws<FormatException>(() => Chord.Parse(symbol));
}
