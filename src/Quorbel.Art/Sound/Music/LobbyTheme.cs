/*
 * Composes the lobby music in a single Render call. Text constants are parsed into notes, by
 * NoteText for the tune and ChordPattern for the accompaniment, then queued on a Song with their
 * instruments. Nothing sounds until song.Render mixes the parts and drum hits into the circular
 * buffer, which ToClip turns into the looping clip. The chart, melody and drum ranges must agree
 * on 16 bars of 16 steps.
 */
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>
/// The lobby loop: a bouncy C-major tune at 116 BPM, 16 bars (about 33 s). Pulse-wave lead
/// doubled by a glockenspiel, off-beat keyboard chops, a round bass and light drums; the last
/// bar turns around on G7 so the loop falls back into bar one.
/// </summary>
public static class LobbyTheme
{
    /// <summary>
    /// Sixteen symbols, one bar each, matching the bar count given to Song.
    /// </summary>
    private const string Chart = "C G Am F C G F G F G Em Am Dm G C G7";

    /// <summary>
    /// The parser skips bar lines without checking them, so the lengths between two of them must
    /// total 16 steps; a wrong length shifts every later note against the chords.
    /// </summary>
    private const string Melody = """
        E5:2 G5:2 C6:3 G5:1 A5:2 G5:2 E5:4 | D5:2 G5:2 B5:3 A5:1 G5:4 -:4 |
        C6:2 B5:2 A5:2 E5:2 A5:3 B5:1 C6:4 | A5:2 G5:2 F5:2 A5:2 G5:8 |
        E5:2 G5:2 C6:3 G5:1 A5:2 G5:2 E5:2 C5:2 | D5:2 E5:2 F5:2 G5:2 B5:4 A5:2 G5:2 |
        A5:3 G5:1 F5:2 E5:2 D5:2 E5:2 F5:2 A5:2 | G5:6 -:2 D5:2 E5:2 F5:2 G5:2 |
        A5:4 C6:4 A5:2 G5:2 F5:4 | G5:4 B5:4 G5:2 F5:2 D5:4 |
        E5:2 G5:2 B5:2 E6:2 D6:3 B5:1 G5:4 | A5:2 C6:2 E6:2 C6:2 A5:8 |
        F5:2 A5:2 D6:2 A5:2 F5:2 A5:2 D6:4 | D6:2 C6:2 B5:2 A5:2 G5:4 B5:4 |
        C6:3 G5:1 E5:2 G5:2 C6:4 E6:4 | D6:4 B5:2 G5:2 F5:2 D5:2 B4:2 D5:2
        """;

    public static PcmClip Render()
    {
        // A step lasts 60 / 116 / 4 ≈ 0.129 s, so 256 steps give about 33.1 s.
        var song = new Song(116, 16);
        // The pitch 0 here and in the templates below is a placeholder that Play replaces for each
        // note.
        var lead = new SynthInstrument(new Tone(Waveform.Square, 0, new Envelope(0.005, 0.25, 0.45, 0.08))
        {
            Gain = 0.3, Duty = 0.25, LowPass = 6000, VibratoRate = 5.5, VibratoDepth = 0.12, VibratoDelay = 0.15,
        });
        var glockenspiel = new FmInstrument(new FmTone(0, 3.5, 1.2, Envelope.Percussive(0.001, 0.5)) { IndexDecay = 0.05, Gain = 0.12 });
        var bass = new LayeredInstrument(
            new SynthInstrument(new Tone(Waveform.Triangle, 0, new Envelope(0.003, 0.2, 0.6, 0.05)) { Gain = 0.55 }),
            new SynthInstrument(new Tone(Waveform.Saw, 0, new Envelope(0.003, 0.15, 0.3, 0.05)) { Gain = 0.12, LowPass = 700 }));
        var keys = new SynthInstrument(new Tone(Waveform.Saw, 0, new Envelope(0.002, 0.1, 0.2, 0.05)) { Gain = 0.1, Detune = 12, LowPass = 2500 });
        var marimba = new FmInstrument(new FmTone(0, 4, 1.2, Envelope.Percussive(0.001, 0.35)) { IndexDecay = 0.03, Gain = 0.16 });

        var melody = NoteText.Parse(Melody);
        // The echo repeats notes 3 and 6 steps later at 0.25 and 0.0625 of their level. The last
        // note, at step 254, echoes at 257 and 260, which wrap to steps 1 and 4.
        song.AddPart(lead, melody, 1.0, -0.15, echo: 0.25);
        // Adding 12 semitones doubles the tune an octave up: E5 is 76 and becomes 88.
        song.AddPart(glockenspiel, melody.Select(n => n with { Midi = n.Midi + 12 }).ToList(), 1.0, 0.3);
        song.AddPart(bass, ChordPattern.Render(Chart, "R...5...R.5.O.5.", 36, 0.9, 0.8), 1.0);
        // The leading dots have no note to hold, so they are silent. Chords strike on steps 2, 6,
        // 10 and 14, between the beats.
        song.AddPart(keys, ChordPattern.Render(Chart, "..C...C...C...C.", 60, 0.8, 0.6), 1.0, 0.25);
        // The counter-line joins for the second half.
        var secondHalf = string.Join(' ', Chart.Split(' ')[8..]);
        // The chart now begins at its ninth chord, so startStep moves the notes to step 128, where
        // that chord falls in the full song.
        song.AddPart(marimba, ChordPattern.Render(secondHalf, "R.3.5.3.O.5.3.5.", 60, 0.7, 0.9, startStep: 8 * 16), 1.0, -0.4);

        song.AddDrums(DrumSound.Crash, "x", 0, 1, 0.5);
        song.AddDrums(DrumSound.Kick, "x.......x.x.....", 0, 16, 0.9);
        song.AddDrums(DrumSound.Clap, "....x.......x...", 0, 16, 0.55, 0.1);
        song.AddDrums(DrumSound.Hat, "x.o.x.o.x.o.x.o.", 0, 16, 0.5, 0.3);
        song.AddDrums(DrumSound.Shaker, "oxoxoxoxoxoxoxox", 8, 8, 0.5, -0.3);
        song.AddDrums(DrumSound.Crash, "x", 8, 1, 0.4);
        // Bars count from 0, so 15 is the last one; the fill lands on its steps 10, 12, 14 and 15.
        song.AddDrums(DrumSound.Tom, "..........x.x.xx", 15, 1, 0.5);

        return song.Render().ToClip("Lobby_BGM", 0.7, loop: true);
    }
}
