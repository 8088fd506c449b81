/*
 * Produces the brief interface clips by mixing a few tones, FM strikes and noise bursts into a
 * small buffer and converting it to a named clip. Each call builds its clip from scratch, with no
 * shared state and no required order. Most cues are fixed recipes. The result cue scales its
 * layers from a step number, and the roulette cue generates its clicks in a loop whose spacing
 * widens over time.
 */
using Quorbel.Art.Sound.Music;
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Cues;

/// <summary>Interface sounds: buttons, panels, counters and coins. Short, because many play in quick runs.</summary>
public static class UiCues
{
    /// <summary>
    /// A press: the sine drops from 2100 to 1250 Hz in 0.02 s over a short triangle knock, and 4 ms
    /// of high-passed noise sharpens the contact.
    /// </summary>
    public static PcmClip Click()
    {
        var b = SampleBuffer.ForSeconds(0.06);
        b.AddTone(0, 0.035, new Tone(Waveform.Sine, new PitchSweep(2100, 1250, 0.02), Envelope.Percussive(0.0005, 0.035)) { Gain = 0.6 });
        b.AddTone(0, 0.02, new Tone(Waveform.Triangle, 1050, Envelope.Percussive(0.0005, 0.02)) { Gain = 0.3 });
        b.AddNoise(0, 0.004, new NoiseBurst(Envelope.Percussive(0.0003, 0.004), 101) { Gain = 0.3, HighPass = 4000 });
        return b.ToClip("Click", 0.6);
    }

    /// <summary>
    /// A falling counterpart to the click. The sine runs an octave above the triangle at both ends
    /// of the sweep (1800 over 900, 940 over 470), so the two are heard as one sound.
    /// </summary>
    public static PcmClip Back()
    {
        var b = SampleBuffer.ForSeconds(0.16);
        b.AddTone(0, 0.11, new Tone(Waveform.Triangle, new PitchSweep(900, 470, 0.1), new Envelope(0.002, 0.11, 0, 0.02)) { Gain = 0.6 });
        b.AddTone(0, 0.09, new Tone(Waveform.Sine, new PitchSweep(1800, 940, 0.1), new Envelope(0.002, 0.09, 0, 0.02)) { Gain = 0.15 });
        return b.ToClip("Back", 0.6);
    }

    /// <summary>
    /// A bubble pop: pitch shoots up from 330 to 1150 Hz in 0.045 s, with a fainter, higher sweep
    /// 0.01 s behind it.
    /// </summary>
    public static PcmClip Pop()
    {
        var b = SampleBuffer.ForSeconds(0.13);
        b.AddTone(0, 0.08, new Tone(Waveform.Sine, new PitchSweep(330, 1150, 0.045), new Envelope(0.001, 0.08, 0, 0.015)) { Gain = 0.75 });
        b.AddTone(0.01, 0.05, new Tone(Waveform.Sine, new PitchSweep(700, 2200, 0.03), Envelope.Percussive(0.001, 0.05)) { Gain = 0.15 });
        b.AddNoise(0, 0.01, new NoiseBurst(Envelope.Percussive(0.0005, 0.01), 102) { Gain = 0.2, Band = 1500, BandQ = 2 });
        return b.ToClip("Pop", 0.7);
    }

    public static PcmClip Tick()
    {
        // Wood block: a ringing band-pass strike plus a short knock below it.
        var b = SampleBuffer.ForSeconds(0.09);
        // A band this narrow passes little of the noise, hence a gain far above that of the other
        // layers. Retune the gain if BandQ changes.
        b.AddNoise(0, 0.004, new NoiseBurst(Envelope.Percussive(0.0003, 0.004), 103) { Gain = 4, Band = 1900, BandQ = 30 });
        b.AddTone(0, 0.045, new Tone(Waveform.Sine, 1900, Envelope.Percussive(0.0005, 0.045)) { Gain = 0.45 });
        b.AddTone(0, 0.03, new Tone(Waveform.Sine, new PitchSweep(950, 800, 0.03), Envelope.Percussive(0.0005, 0.03)) { Gain = 0.35 });
        return b.ToClip("Tick", 0.65);
    }

    /// <summary>
    /// Two bell notes, the second a fifth higher and 0.11 s later, while the first is still
    /// ringing.
    /// </summary>
    public static PcmClip Notice()
    {
        var b = SampleBuffer.ForSeconds(0.6);
        foreach (var (at, note) in new[] { (0.0, "E6"), (0.11, "B6") })
        {
            var f = NoteName.Hertz(note);
            b.AddFm(at, 0.4, new FmTone(f, 2, 1.5, Envelope.Percussive(0.002, 0.42)) { IndexDecay = 0.08, Gain = 0.4 });
            b.AddTone(at, 0.3, new Tone(Waveform.Sine, f * 2, Envelope.Percussive(0.002, 0.3)) { Gain = 0.08 });
        }

        return b.ToClip("Notice", 0.65);
    }

    /// <summary>The coin: a classic two-note square chirp.</summary>
    public static PcmClip GetReward()
    {
        var b = SampleBuffer.ForSeconds(0.26);
        // The flat envelope holds this note at level until 0.06, exactly where the second starts,
        // so the chirp jumps in pitch without a gap.
        b.AddTone(0, 0.06, new Tone(Waveform.Square, NoteName.Hertz("B5"), Envelope.Flat(0.001)) { Gain = 0.35, LowPass = 6000 });
        b.AddTone(0.06, 0.17, new Tone(Waveform.Square, NoteName.Hertz("E6"), new Envelope(0.001, 0.17, 0, 0.02)) { Gain = 0.35, LowPass = 6000 });
        return b.ToClip("GetReward", 0.55);
    }

    /// <summary>Coin landing in the purse: a bright metallic "ching".</summary>
    public static PcmClip Cash()
    {
        var b = SampleBuffer.ForSeconds(0.32);
        b.AddNoise(0, 0.03, new NoiseBurst(Envelope.Percussive(0.0005, 0.03), 104) { Gain = 0.35, Band = 5200, BandQ = 2 });
        b.AddFm(0, 0.2, new FmTone(2637, 1.41, 2, Envelope.Percussive(0.001, 0.2)) { IndexDecay = 0.05, Gain = 0.35 });
        // The second strike is a fourth higher and 0.045 s later, close enough to be heard as one
        // double-edged "ching". Both use a non-integer ratio for the metallic colour.
        b.AddFm(0.045, 0.24, new FmTone(3520, 1.41, 2, Envelope.Percussive(0.001, 0.24)) { IndexDecay = 0.05, Gain = 0.4 });
        return b.ToClip("Cash", 0.6);
    }

    /// <summary>The three result steps rise C6, E6, G6 and grow a little each.</summary>
    public static PcmClip Result(int step)
    {
        // This check must come before the switches below, whose default arms would treat any other
        // number as step 3.
        if (step is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(step), step, "Result steps are 1 to 3.");
        var note = step switch { 1 => "C6", 2 => "E6", _ => "G6" };
        var length = step switch { 1 => 0.1, 2 => 0.15, _ => 0.35 };
        var f = NoteName.Hertz(note);
        // The layers scale with the step's length, and the extra 0.1 s leaves room for their
        // offsets and tails. Step 3 gets 0.45 s, and its added bell ends at 0.36.
        var b = SampleBuffer.ForSeconds(length + 0.1);
        b.AddNoise(0, length * 0.8, new NoiseBurst(new Envelope(length * 0.3, length * 0.5, 0, 0.02), (uint)(110 + step)) { Gain = 0.25, Band = new PitchSweep(700, 2600, length * 0.8), BandQ = 1.5 });
        b.AddTone(0.01, length, new Tone(Waveform.Triangle, f, Envelope.Percussive(0.002, length)) { Gain = 0.5 });
        b.AddTone(0.01, length * 0.7, new Tone(Waveform.Sine, f * 2, Envelope.Percussive(0.002, length * 0.7)) { Gain = 0.12 });
        if (step == 3)
            b.AddFm(0.06, 0.3, new FmTone(f * 2, 3, 1, Envelope.Percussive(0.002, 0.3)) { IndexDecay = 0.05, Gain = 0.18 });
        // Names run from Result_01 to Result_03, and the level argument goes 0.5, 0.55, 0.6.
        return b.ToClip($"Result_0{step}", 0.45 + 0.05 * step);
    }

    /// <summary>Roulette ratchet: pawl clicks that slow down as the wheel does.</summary>
    public static PcmClip Spin()
    {
        const double length = 3.5;
        var b = SampleBuffer.ForSeconds(length + 0.1);
        var jitter = new NoiseSource(120);
        var t = 0.0;
        uint seed = 121;
        // Stops 0.05 s early so that the last click fits. The loop ends because t grows by at
        // least 0.035 on each pass.
        while (t < length - 0.05)
        {
            var pitch = 2300 * (1 + 0.04 * jitter.Next());
            // Each click takes the next seed so that its noise differs from the one before. Its
            // band follows the jittered pitch, which keeps noise and tone matched.
            b.AddNoise(t, 0.006, new NoiseBurst(Envelope.Percussive(0.0003, 0.006), seed++) { Gain = 3, Band = pitch * 1.3, BandQ = 12 });
            b.AddTone(t, 0.015, new Tone(Waveform.Sine, pitch, Envelope.Percussive(0.0003, 0.015)) { Gain = 0.35 });
            var progress = t / length;
            // The gap grows with the square of progress: 0.035 s at the start, about 0.096 s
            // halfway through and about 0.27 s near the end.
            t += 0.035 * (1 + 7 * progress * progress);
        }

        // The clip is named Play_Spin, so its name cannot be derived from the method name as with
        // the other cues here.
        return b.ToClip("Play_Spin", 0.6);
    }
}
