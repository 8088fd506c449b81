using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>
/// A small step sequencer: instrument parts and drum patterns on a sixteenth-note grid,
/// rendered into a circular stereo buffer so that tails past the last bar sound over the first
/// and the loop joins without a seam.
/// </summary>
public sealed class Song
{
    private readonly List<(IInstrument Instrument, IReadOnlyList<SequencedNote> Notes, double Gain, double Pan, double Echo)> _parts = [];
    private readonly List<(DrumSound Sound, double Step, double Velocity, double Pan)> _hits = [];
    private readonly DrumKit _kit = new();

    public Song(double bpm, int bars, int stepsPerBar = 16)
    {
        if (bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "The tempo must be positive.");
        if (bars <= 0) throw new ArgumentOutOfRangeException(nameof(bars), bars, "A song needs at least one bar.");
        Bpm = bpm;
        Bars = bars;
        StepsPerBar = stepsPerBar;
    }

    public double Bpm { get; }

    public int Bars { get; }

    public int StepsPerBar { get; }

    public int TotalSteps => Bars * StepsPerBar;

    /// <summary>Seconds of one step (a sixteenth note).</summary>
    public double StepSeconds => 60.0 / Bpm / 4;

    public double Seconds => TotalSteps * StepSeconds;

    /// <param name="echo">Level of a dotted-eighth echo (0 for none).</param>
    public void AddPart(IInstrument instrument, IReadOnlyList<SequencedNote> notes, double gain = 1, double pan = 0, double echo = 0) =>
        _parts.Add((instrument, notes, gain, pan, echo));

    /// <summary>
    /// Drum pattern, one character per step, repeated over the bars: 'x' hit, 'o' soft hit,
    /// '.' nothing. A pattern longer than a bar spans several bars.
    /// </summary>
    public void AddDrums(DrumSound sound, string pattern, int fromBar, int bars, double velocity = 1, double pan = 0)
    {
        if (pattern.Length == 0) throw new ArgumentException("The pattern is empty.", nameof(pattern));
        var first = fromBar * StepsPerBar;
        for (var s = 0; s < bars * StepsPerBar; s++)
        {
            var c = pattern[s % pattern.Length];
            if (c == 'x') _hits.Add((sound, first + s, velocity, pan));
            else if (c == 'o') _hits.Add((sound, first + s, velocity * 0.5, pan));
            else if (c != '.') throw new FormatException($"'{c}' is not a drum step; use x, o or '.'.");
        }
    }

    public SampleBuffer Render()
    {
        var frames = (int)Math.Round(Seconds * PcmClip.DefaultSampleRate);
        var mix = new SampleBuffer(frames, 2, circular: true);
        foreach (var (instrument, notes, gain, pan, echo) in _parts)
        {
            foreach (var note in notes)
            {
                var hertz = PitchSweep.MidiToHertz(note.Midi);
                var gate = note.Length * StepSeconds;
                instrument.Play(mix, note.Step * StepSeconds, gate, hertz, note.Velocity * gain, pan);
                if (echo > 0)
                {
                    instrument.Play(mix, (note.Step + 3) * StepSeconds, gate, hertz, note.Velocity * gain * echo, pan - 0.5);
                    instrument.Play(mix, (note.Step + 6) * StepSeconds, gate, hertz, note.Velocity * gain * echo * echo, pan + 0.5);
                }
            }
        }

        foreach (var (sound, step, velocity, pan) in _hits)
            mix.Mix(_kit.Hit(sound), step * StepSeconds, velocity, pan);
        return mix;
    }
}
