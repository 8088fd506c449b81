/*
 * Synthesizes short effect clips in code instead of loading recordings. Each method creates a
 * buffer of fixed length, layers tones, FM strikes and noise into it at offsets given in seconds,
 * then converts the mix into a named clip. The methods share no state and can run in any order.
 * Random pitches and timings come from generators created inside the call with literal seeds. When
 * moving a layer, keep its start plus its gate inside the buffer length chosen at the top of the
 * method.
 */
using Quorbel.Art.Sound.Music;
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Cues;

/// <summary>In-match item effects: heal, shield, ice, fog, power-up and potions.</summary>
public static class ItemCues
{
    /// <summary>Heal: warm chord under a rising sparkle of soft bells.</summary>
    public static PcmClip Heal()
    {
        var b = SampleBuffer.ForSeconds(1.1);
        foreach (var note in new[] { "C5", "E5", "G5" })
            b.AddTone(0, 0.5, new Tone(Waveform.Sine, NoteName.Hertz(note), new Envelope(0.12, 0.3, 0.6, 0.4)) { Gain = 0.18, VibratoRate = 5, VibratoDepth = 0.1 });
        var run = new[] { "G5", "C6", "E6", "G6", "C7" };
        // Bells start 0.08 s apart but are gated for 0.45 s, so they ring over each other. The
        // last starts at 0.05 + 4 * 0.08 = 0.37 and its gate ends at 0.82, inside the 1.1 s
        // buffer.
        for (var i = 0; i < run.Length; i++)
            b.AddFm(0.05 + i * 0.08, 0.45, new FmTone(NoteName.Hertz(run[i]), 2, 1, Envelope.Percussive(0.002, 0.45)) { IndexDecay = 0.08, Gain = 0.3 });
        b.AddNoise(0.1, 0.6, new NoiseBurst(new Envelope(0.2, 0.4, 0, 0.1), 401) { Gain = 0.08, HighPass = 7000 });
        return b.ToClip("Heal", 0.7);
    }

    /// <summary>A hit on the shield: a metallic clang.</summary>
    public static PcmClip Shield()
    {
        var b = SampleBuffer.ForSeconds(0.45);
        // The non-integer ratios 3.51 and 2.76 put the FM sidebands off the harmonic series, which
        // is what makes the strike sound like metal and not like a note.
        b.AddFm(0, 0.38, new FmTone(950, 3.51, 5, Envelope.Percussive(0.0005, 0.38)) { IndexDecay = 0.04, Gain = 0.45 });
        b.AddFm(0, 0.28, new FmTone(1430, 2.76, 3, Envelope.Percussive(0.0005, 0.28)) { IndexDecay = 0.03, Gain = 0.25 });
        b.AddNoise(0, 0.02, new NoiseBurst(Envelope.Percussive(0.0003, 0.02), 411) { Gain = 0.4, HighPass = 3000 });
        b.AddTone(0, 0.1, new Tone(Waveform.Sine, new PitchSweep(300, 120, 0.08), Envelope.Percussive(0.001, 0.1)) { Gain = 0.3 });
        return b.ToClip("Shield", 0.8);
    }

    /// <summary>Shield raised: a rising energy sweep settling into a humming ring.</summary>
    public static PcmClip ShieldOn()
    {
        var b = SampleBuffer.ForSeconds(0.85);
        // Pitch and low-pass both sweep over 0.35 s, so the tone brightens as it climbs.
        b.AddTone(0, 0.45, new Tone(Waveform.Saw, new PitchSweep(150, 600, 0.35), new Envelope(0.02, 0.3, 0.5, 0.3))
        {
            Gain = 0.3, Detune = 15, LowPass = new PitchSweep(300, 3500, 0.35),
        });
        // The ring enters at 0.25, before the sweep arrives at 0.35, and sits on the sweep's end
        // pitch of 600 Hz so that the two join. The sine below doubles it an octave up.
        b.AddFm(0.25, 0.3, new FmTone(600, 2, 2, new Envelope(0.05, 0.3, 0.4, 0.25)) { IndexDecay = 0.2, Gain = 0.25 });
        b.AddTone(0.25, 0.3, new Tone(Waveform.Sine, 1200, new Envelope(0.05, 0.3, 0.4, 0.25)) { Gain = 0.12, VibratoRate = 12, VibratoDepth = 0.3 });
        return b.ToClip("ShieldOn", 0.75);
    }

    /// <summary>Freeze: cracking ice and glassy pings over a falling shimmer.</summary>
    public static PcmClip IceOn()
    {
        var b = SampleBuffer.ForSeconds(0.95);
        b.AddTone(0, 0.6, new Tone(Waveform.Sine, new PitchSweep(3200, 1500, 0.6), new Envelope(0.01, 0.4, 0.3, 0.2))
        {
            Gain = 0.2, VibratoRate = 20, VibratoDepth = 0.4,
        });
        // A separate seed per crack keeps the three from being the same noise repeated, and the
        // uneven gaps (0.05, then 0.08) avoid a regular beat.
        foreach (var (at, seed) in new[] { (0.0, 421u), (0.05, 422u), (0.13, 423u) })
            b.AddNoise(at, 0.03, new NoiseBurst(Envelope.Percussive(0.0005, 0.03), seed) { Gain = 0.6, HighPass = 2500, LowPass = 9000 });
        // One source supplies both the time and the pitch of each ping, in that order. Adding or
        // moving a draw changes all the pings after it.
        var random = new NoiseSource(424);
        for (var i = 0; i < 9; i++)
        {
            // Jitter stays below the 0.06 s spacing, so pings keep their order. The latest
            // possible start is 0.02 + 0.48 + 0.03 = 0.53.
            var at = 0.02 + i * 0.06 + random.Range(0, 0.03);
            b.AddFm(at, 0.25, new FmTone(random.Range(2500, 6000), 3.7, 1.5, Envelope.Percussive(0.0005, 0.25)) { IndexDecay = 0.03, Gain = 0.18 });
        }

        return b.ToClip("IceOn", 0.75);
    }

    /// <summary>Fog rolling in: a slow filtered whoosh over a low rumble.</summary>
    public static PcmClip FogOn()
    {
        var b = SampleBuffer.ForSeconds(1.15);
        b.AddNoise(0, 0.95, new NoiseBurst(new Envelope(0.35, 0.6, 0, 0.15), 431) { Gain = 0.8, Band = new PitchSweep(400, 1600, 0.6), BandQ = 0.8 });
        // This band falls from 1000 to 300 Hz while the first one rises, so the whoosh seems to
        // roll and not just sweep one way.
        b.AddNoise(0.3, 0.7, new NoiseBurst(new Envelope(0.25, 0.45, 0, 0.1), 432) { Gain = 0.5, Band = new PitchSweep(1000, 300, 0.7), BandQ = 1.2 });
        b.AddTone(0, 0.9, new Tone(Waveform.Sine, 70, new Envelope(0.2, 0.7, 0, 0.1)) { Gain = 0.25 });
        return b.ToClip("FogOn", 0.7);
    }

    /// <summary>Power-up: a fast rising square arpeggio ending on a held, wobbling top note.</summary>
    public static PcmClip PowerUp()
    {
        var b = SampleBuffer.ForSeconds(0.8);
        var run = new[] { "C5", "E5", "G5", "C6", "E6", "G6" };
        // A gate of 0.045 s on a 0.04 s grid makes neighbouring notes overlap slightly, leaving no
        // gaps in the run.
        for (var i = 0; i < run.Length; i++)
            b.AddTone(i * 0.04, 0.045, new Tone(Waveform.Square, NoteName.Hertz(run[i]), new Envelope(0.001, 0.04, 0.6, 0.02)) { Gain = 0.25, Duty = 0.25, LowPass = 7000 });
        // 0.24 is the slot right after six notes of 0.04 s. Move it if the run's length or spacing
        // changes.
        b.AddTone(0.24, 0.3, new Tone(Waveform.Square, NoteName.Hertz("C7"), new Envelope(0.002, 0.2, 0.5, 0.2))
        {
            Gain = 0.22, Duty = 0.25, LowPass = 7000, VibratoRate = 14, VibratoDepth = 0.3,
        });
        b.AddTone(0, 0.3, new Tone(Waveform.Saw, new PitchSweep(200, 1600, 0.3), new Envelope(0.01, 0.3, 0, 0.02)) { Gain = 0.08, LowPass = 3000 });
        return b.ToClip("PowerUp", 0.7);
    }

    /// <summary>Potion: three gulps, bubbles and a little sparkle.</summary>
    public static PcmClip UsePotion()
    {
        var b = SampleBuffer.ForSeconds(0.75);
        // Gulps start at 0, 0.14 and 0.28. The last gate closes at 0.36, just before the bubbles
        // begin at 0.4.
        for (var i = 0; i < 3; i++)
            b.AddTone(i * 0.14, 0.08, new Tone(Waveform.Sine, new PitchSweep(240, 520, 0.06), new Envelope(0.005, 0.08, 0, 0.01)) { Gain = 0.6 });
        var random = new NoiseSource(441);
        for (var i = 0; i < 5; i++)
        {
            var f = random.Range(600, 1400);
            // The end pitch is a multiple of the start pitch, so each bubble rises by the same
            // interval: 1000 Hz goes to 1800 Hz.
            b.AddTone(0.4 + i * 0.035, 0.03, new Tone(Waveform.Sine, new PitchSweep(f, f * 1.8, 0.025), Envelope.Percussive(0.001, 0.03)) { Gain = 0.25 });
        }

        b.AddFm(0.55, 0.18, new FmTone(NoteName.Hertz("C7"), 2, 1, Envelope.Percussive(0.002, 0.18)) { Gain = 0.18 });
        return b.ToClip("UsePotion", 0.7);
    }
}
