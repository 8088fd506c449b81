using Quorbel.Art.Sound.Music;
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Cues;

/// <summary>Sounds of the table: the bell, cards, hits, deaths and the verdict of a push.</summary>
public static class MatchCues
{
    /// <summary>
    /// Desk bell: inharmonic partials with their own decays, an FM strike for the metallic
    /// attack and noise rung through narrow band-passes at the two lowest partials.
    /// </summary>
    public static PcmClip Bell()
    {
        const double f = 1568; // G6
        var b = SampleBuffer.ForSeconds(1.25);
        (double Ratio, double Gain, double Decay)[] partials = [(1, 1, 1.15), (2.32, 0.5, 0.75), (4.25, 0.35, 0.45), (6.63, 0.18, 0.3)];
        foreach (var (ratio, gain, decay) in partials)
            b.AddTone(0, decay, new Tone(Waveform.Sine, f * ratio, Envelope.Percussive(0.0008, decay)) { Gain = 0.35 * gain });
        // A slightly detuned twin of the fundamental makes the ring shimmer.
        b.AddTone(0, 1.1, new Tone(Waveform.Sine, f * 1.004, Envelope.Percussive(0.001, 1.1)) { Gain = 0.18 });
        b.AddFm(0, 0.25, new FmTone(f, 1.41, 4, Envelope.Percussive(0.0005, 0.25)) { IndexDecay = 0.03, Gain = 0.3 });
        b.AddNoise(0, 0.01, new NoiseBurst(Envelope.Percussive(0.0003, 0.01), 201) { Gain = 6, Band = f, BandQ = 80 });
        b.AddNoise(0, 0.01, new NoiseBurst(Envelope.Percussive(0.0003, 0.01), 202) { Gain = 4, Band = f * 2.32, BandQ = 80 });
        b.AddNoise(0, 0.004, new NoiseBurst(Envelope.Percussive(0.0002, 0.004), 203) { Gain = 0.4, HighPass = 5000 });
        return b.ToClip("Bell", 0.85);
    }

    /// <summary>Card turn: a quick rising swish with a soft tap as it lands.</summary>
    public static PcmClip CardOpen()
    {
        var b = SampleBuffer.ForSeconds(0.2);
        b.AddNoise(0, 0.1, new NoiseBurst(new Envelope(0.02, 0.08, 0, 0.02), 211) { Gain = 0.8, Band = new PitchSweep(1200, 5500, 0.09), BandQ = 1.5 });
        b.AddTone(0.085, 0.05, new Tone(Waveform.Sine, new PitchSweep(190, 110, 0.04), Envelope.Percussive(0.001, 0.05)) { Gain = 0.35 });
        b.AddNoise(0.085, 0.012, new NoiseBurst(Envelope.Percussive(0.0005, 0.012), 212) { Gain = 0.35, HighPass = 3000 });
        return b.ToClip("CardOpen", 0.6);
    }

    /// <summary>"Start!": a riser into a bright major stab with a cymbal.</summary>
    public static PcmClip StartGame()
    {
        var b = SampleBuffer.ForSeconds(1.5);
        b.AddNoise(0, 0.35, new NoiseBurst(new Envelope(0.33, 0.02, 0, 0.02), 221) { Gain = 0.5, Band = new PitchSweep(400, 4500, 0.35), BandQ = 2 });
        b.AddTone(0, 0.35, new Tone(Waveform.Saw, new PitchSweep(220, 880, 0.35), new Envelope(0.3, 0.05, 0, 0.02)) { Gain = 0.12, LowPass = 3000 });
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
        {
            b.AddTone(0.35, 0.45, new Tone(Waveform.Saw, NoteName.Hertz(note), new Envelope(0.005, 0.6, 0.25, 0.35))
            {
                Gain = 0.18, Detune = 12, LowPass = new PitchSweep(6000, 1500, 0.6),
            });
        }

        b.AddNoise(0.35, 1.0, new NoiseBurst(Envelope.Percussive(0.002, 1.0), 222) { Gain = 0.3, HighPass = 4000 });
        b.AddTone(0.35, 0.3, new Tone(Waveform.Sine, new PitchSweep(160, 50, 0.1), Envelope.Percussive(0.001, 0.3)) { Gain = 0.7 });
        return b.ToClip("StartGame", 0.85);
    }

    /// <summary>A punch landing: low thump, crunchy noise, a little drive.</summary>
    public static PcmClip Damage()
    {
        var b = SampleBuffer.ForSeconds(0.36);
        b.AddTone(0, 0.25, new Tone(Waveform.Sine, new PitchSweep(210, 45, 0.12), Envelope.Percussive(0.001, 0.25)) { Gain = 1 });
        b.AddNoise(0, 0.13, new NoiseBurst(Envelope.Percussive(0.001, 0.13), 231) { Gain = 0.7, LowPass = new PitchSweep(3000, 400, 0.1) });
        b.AddTone(0, 0.1, new Tone(Waveform.Saw, new PitchSweep(130, 60, 0.1), Envelope.Percussive(0.001, 0.1)) { Gain = 0.35, LowPass = 900 });
        b.Shape(x => Math.Tanh(2.2 * x));
        return b.ToClip("Damage", 0.85);
    }

    /// <summary>Knock-out: a blast and a wobbling fall.</summary>
    public static PcmClip Die()
    {
        var b = SampleBuffer.ForSeconds(1.35);
        b.AddNoise(0, 0.9, new NoiseBurst(Envelope.Percussive(0.002, 0.9), 241) { Gain = 0.6, LowPass = new PitchSweep(3500, 150, 0.8) });
        b.AddTone(0, 0.5, new Tone(Waveform.Sine, new PitchSweep(100, 32, 0.5), Envelope.Percussive(0.002, 0.5)) { Gain = 0.7 });
        b.AddTone(0.05, 0.95, new Tone(Waveform.Square, new PitchSweep(880, 110, 1.0), new Envelope(0.005, 0.3, 0.7, 0.3))
        {
            Gain = 0.25, VibratoRate = 9, VibratoDepth = 0.8, LowPass = 3000,
        });
        return b.ToClip("Die", 0.85);
    }

    /// <summary>Right push: a quick bright rising arpeggio.</summary>
    public static PcmClip Success()
    {
        var b = SampleBuffer.ForSeconds(0.8);
        var notes = new[] { "C6", "E6", "G6", "C7" };
        for (var i = 0; i < notes.Length; i++)
        {
            var f = NoteName.Hertz(notes[i]);
            var gate = i == notes.Length - 1 ? 0.35 : 0.1;
            b.AddTone(i * 0.07, gate, new Tone(Waveform.Square, f, new Envelope(0.002, 0.25, 0.3, 0.12)) { Gain = 0.22, Duty = 0.25, LowPass = 7000 });
            b.AddTone(i * 0.07, gate, new Tone(Waveform.Sine, f * 2, new Envelope(0.002, 0.2, 0.2, 0.1)) { Gain = 0.08 });
        }

        b.AddFm(0.21, 0.45, new FmTone(NoteName.Hertz("C7"), 3, 1.2, Envelope.Percussive(0.002, 0.45)) { IndexDecay = 0.06, Gain = 0.15 });
        return b.ToClip("Success", 0.7);
    }

    /// <summary>Wrong push: a low two-step buzzer.</summary>
    public static PcmClip Failed()
    {
        var b = SampleBuffer.ForSeconds(0.6);
        var buzz = new Tone(Waveform.Square, 220, new Envelope(0.005, 0.05, 0.8, 0.05)) { Gain = 0.3, Detune = 18, LowPass = 1400 };
        b.AddTone(0, 0.15, buzz);
        b.AddTone(0.2, 0.32, buzz.At(165));
        return b.ToClip("Failed", 0.65);
    }
}
