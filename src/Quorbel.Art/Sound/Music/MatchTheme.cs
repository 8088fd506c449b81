/*
 * Composes the match music from three sections: bars 0–7 (riff), 8–15 (soar) and 16–19 (climb).
 * Each has its own chart and melody text, and Render places them on one Song by start step: 0, 128
 * and 256. The bass, pad and arpeggio come from the charts through ChordPattern, and the drums are
 * added by bar range. Song.Render then mixes everything into a circular buffer, so sound past bar
 * 19 continues over bar 0. Changing a section's length means moving every later start step and
 * drum range.
 */
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>
/// The match loop: a driving A-minor piece at 152 BPM, 20 bars (about 32 s). A staccato riff,
/// a galloping bass, four-on-the-floor drums, then a soaring section with arpeggios and a
/// four-bar build of snare rolls that drops back into the riff.
/// </summary>
public static class MatchTheme
{
    /// <summary>
    /// The charts hold 8, 8 and 4 chords, one bar each, adding up to the 20 bars of the song.
    /// </summary>
    private const string ChartA = "Am Am F F G G E E";
    private const string ChartB = "Am F C G Am F E E";
    private const string ChartC = "F G Am E";

    private const string Riff = """
        A4:1 -:1 A4:1 C5:1 E5:2 A4:2 G5:2 E5:2 D5:2 C5:2 | B4:2 C5:2 D5:2 E5:2 C5:4 A4:4 |
        A4:1 -:1 A4:1 C5:1 F5:2 A4:2 G5:2 F5:2 E5:2 C5:2 | D5:2 E5:2 F5:2 A5:2 G5:8 |
        G4:1 -:1 G4:1 B4:1 D5:2 G4:2 F5:2 D5:2 C5:2 B4:2 | C5:2 D5:2 E5:2 F5:2 G5:4 D5:4 |
        E5:2 G#5:2 B5:2 G#5:2 E5:2 F5:2 E5:2 D5:2 | B4:4 G#4:4 E4:4 G#4:2 B4:2
        """;

    private const string Soar = """
        E5:4 A5:4 C6:4 B5:2 A5:2 | C6:6 A5:2 F5:4 A5:4 | G5:4 C6:4 E6:4 D6:2 C6:2 | D6:6 B5:2 G5:4 B5:4 |
        C6:2 B5:2 A5:2 E5:2 A5:2 B5:2 C6:2 D6:2 | E6:4 D6:2 C6:2 A5:4 C6:4 |
        B5:2 G#5:2 E5:2 G#5:2 B5:2 D6:2 E6:4 | D6:2 B5:2 G#5:2 E5:2 D5:2 B4:2 G#4:2 B4:2
        """;

    /// <summary>
    /// The two 16-step rests still advance the position, so the first note falls at step 256 + 32 =
    /// 288, the start of bar 18.
    /// </summary>
    private const string Climb = "-:16 | -:16 | E5:4 F5:4 F#5:4 G#5:4 | A5:4 B5:4 C6:2 D6:2 E6:4";

    public static PcmClip Render()
    {
        // A step lasts 60 / 152 / 4 ≈ 0.0987 s, so 320 steps give about 31.6 s.
        var song = new Song(152, 20);
        var lead = new SynthInstrument(new Tone(Waveform.Square, 0, new Envelope(0.003, 0.12, 0.55, 0.04))
        {
            Gain = 0.26, LowPass = 4000, Detune = 8,
        });
        var bass = new LayeredInstrument(
            new SynthInstrument(new Tone(Waveform.Saw, 0, new Envelope(0.002, 0.15, 0.5, 0.03)) { Gain = 0.4, LowPass = new PitchSweep(2200, 400, 0.12) }),
            new SynthInstrument(new Tone(Waveform.Sine, 0, new Envelope(0.002, 0.15, 0.7, 0.03)) { Gain = 0.35 }));
        var arp = new SynthInstrument(new Tone(Waveform.Square, 0, Envelope.Percussive(0.001, 0.09)) { Gain = 0.13, Duty = 0.125, LowPass = 3500 });
        var pad = new SynthInstrument(new Tone(Waveform.Saw, 0, new Envelope(0.3, 0.5, 0.7, 0.4)) { Gain = 0.05, Detune = 10, LowPass = 1200 });

        song.AddPart(lead, NoteText.Parse(Riff), 1.0, -0.2, echo: 0.2);
        song.AddPart(lead, NoteText.Parse(Soar, 8 * 16), 1.0, -0.2, echo: 0.3);
        // The last note starts at step 316, so its second echo, at 322, wraps to step 2 of the
        // riff.
        song.AddPart(lead, NoteText.Parse(Climb, 16 * 16), 1.0, -0.2, echo: 0.3);

        // The spaces matter: Chart splits on them, and without them neighbouring symbols would
        // fuse into one.
        var fullChart = $"{ChartA} {ChartB} {ChartC}";
        // With a gate of 0.6, a lone R lasts 0.6 steps and "R." lasts 1.2, which leaves gaps
        // between the repeated notes.
        song.AddPart(bass, ChordPattern.Render(ChartA, "R.RRR.RRR.RRO.RR", 36, 0.9, 0.6), 1.0);
        song.AddPart(bass, ChordPattern.Render($"{ChartB} {ChartC}", "R.R.O.R.R.R.O.R.", 36, 0.9, 0.6, startStep: 8 * 16), 1.0);
        // One strike held for 16 steps at gate 1.0 fills the bar, so each chord lasts until the
        // next begins.
        song.AddPart(pad, ChordPattern.Render(fullChart, "C...............", 48, 0.8, 1.0), 1.0, 0.1);
        // Am gives 69, 72, 76, 81 on successive steps. One step × 0.5 is already the 0.5-step
        // minimum in ChordPattern, so a smaller gate would not shorten the notes.
        song.AddPart(arp, ChordPattern.Render($"{ChartB} {ChartC}", "R35OR35OR35OR35O", 60, 0.8, 0.5, startStep: 8 * 16), 1.0, 0.45);

        song.AddDrums(DrumSound.Crash, "x", 0, 1, 0.5);
        song.AddDrums(DrumSound.Kick, "x...x...x...x...", 0, 20, 1.0);
        // The backbeat stops after bar 15 because the build below writes its own snare for bars
        // 16–19; extending this range would double those hits.
        song.AddDrums(DrumSound.Snare, "....x.......x...", 0, 16, 0.7);
        song.AddDrums(DrumSound.Hat, "xoxoxoxoxoxoxoxo", 0, 20, 0.45, 0.3);
        song.AddDrums(DrumSound.Crash, "x", 8, 1, 0.45);
        song.AddDrums(DrumSound.OpenHat, "..x...x...x...x.", 8, 8, 0.4, -0.2);
        song.AddDrums(DrumSound.Crash, "x", 16, 1, 0.45);
        // From here the snare hits per bar double, 2, 4, 8 and then 16, while velocity eases from
        // 0.7 to 0.55 as they crowd together.
        song.AddDrums(DrumSound.Snare, "....x.......x...", 16, 1, 0.7);
        song.AddDrums(DrumSound.Snare, "....x...x...x.x.", 17, 1, 0.7);
        song.AddDrums(DrumSound.Snare, "x.x.x.x.x.x.x.x.", 18, 1, 0.6);
        song.AddDrums(DrumSound.Snare, "xxxxxxxxxxxxxxxx", 19, 1, 0.55);

        // The loop flag suits the circular mix, whose last frame runs on into the first.
        return song.Render().ToClip("Play_BGM", 0.7, loop: true);
    }
}
