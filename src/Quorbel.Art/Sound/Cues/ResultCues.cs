/*
 * Renders the longer clips for match results and tier progress, each by layering tones, FM and
 * noise into a buffer and converting it to a named clip. The methods are independent of each other
 * and keep no state between calls. Most are built around one landing moment, such as 0.36 s in the
 * fanfare or 0.35 s in the promotion, where several layers start together, so those offsets must
 * be changed as a group. The charging hum differs: it is written into a circular buffer and marked
 * as looping, so its frequencies and timings must fit a one-second cycle.
 */
using Quorbel.Art.Sound.Music;
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Cues;

/// <summary>End-of-match and progression sounds: whistle, fanfare, applause, defeat, tier charge and tier up.</summary>
public static class ResultCues
{
    /// <summary>Referee whistle, a short and a long blast, with a drum hit under the second.</summary>
    public static PcmClip GameOver()
    {
        var b = SampleBuffer.ForSeconds(1.5);
        // The blasts cover 0 to 0.2 and 0.3 to 1.05, leaving a 0.1 s breath between them.
        foreach (var (at, gate) in new[] { (0.0, 0.2), (0.3, 0.75) })
        {
            b.AddTone(at, gate, new Tone(Waveform.Sine, 2900, new Envelope(0.015, 0.05, 0.85, 0.06))
            {
                Gain = 0.5, VibratoRate = 32, VibratoDepth = 0.5,
            });
            // The seed comes from the start time: 301 for the first blast and 304 for the second,
            // so their breath noise differs.
            b.AddNoise(at, gate, new NoiseBurst(new Envelope(0.015, 0.05, 0.8, 0.06), (uint)(301 + at * 10)) { Gain = 0.5, Band = 2900, BandQ = 5 });
        }

        b.AddTone(0.3, 0.6, new Tone(Waveform.Sine, new PitchSweep(130, 60, 0.2), Envelope.Percussive(0.001, 0.6)) { Gain = 0.6 });
        b.AddNoise(0.3, 0.3, new NoiseBurst(Envelope.Percussive(0.001, 0.3), 305) { Gain = 0.25, LowPass = 1500 });
        return b.ToClip("GameOver", 0.8);
    }

    /// <summary>Victory fanfare: a brass triplet into a held chord, snare roll and cymbal.</summary>
    public static PcmClip Win()
    {
        var b = SampleBuffer.ForSeconds(2.6);
        // A template for the brass notes. Its pitch of 0 is never played, because each use sets a
        // real one through At.
        var brass = new Tone(Waveform.Saw, 0, new Envelope(0.01, 0.15, 0.75, 0.12))
        {
            Gain = 0.2, Detune = 9, LowPass = new PitchSweep(700, 4500, 0.05),
        };
        var run = new[] { "G4", "C5", "E5" };
        // Notes fall at 0, 0.12 and 0.24 with 0.03 s between gates. The next slot, 0.36, is where
        // the chord, cymbal and drum land.
        for (var i = 0; i < run.Length; i++)
            b.AddTone(i * 0.12, 0.09, brass.At(NoteName.Hertz(run[i])));
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
        {
            // The held chord keeps the template's gain, detune and filter, and replaces only the
            // envelope and vibrato. The vibrato delay lets the chord speak before it starts to
            // waver.
            b.AddTone(0.36, 1.5, brass.At(NoteName.Hertz(note)) with
            {
                Envelope = new Envelope(0.01, 0.3, 0.7, 0.5), VibratoRate = 5.5, VibratoDepth = 0.15, VibratoDelay = 0.4,
            });
        }

        // The roll grows from gain 0.15 to 0.39 over nine hits. The last is at 0.32, so it leads
        // straight into the chord.
        for (var i = 0; i < 9; i++)
        {
            b.AddNoise(i * 0.04, 0.05, new NoiseBurst(Envelope.Percussive(0.001, 0.06), (uint)(310 + i)) { Gain = 0.15 + 0.03 * i, HighPass = 1000, LowPass = 8000 });
        }

        b.AddNoise(0.36, 1.8, new NoiseBurst(Envelope.Percussive(0.002, 1.8), 320) { Gain = 0.3, HighPass = 4500 });
        b.AddTone(0.36, 0.6, new Tone(Waveform.Sine, new PitchSweep(140, 70, 0.2), Envelope.Percussive(0.001, 0.6)) { Gain = 0.6 });
        return b.ToClip("Win", 0.85);
    }

    /// <summary>Applause: a few hundred seeded hand claps with a crowd-like swell and fade.</summary>
    public static PcmClip Clap()
    {
        const double length = 3.0;
        // The extra 0.1 s holds the tail of late claps, which can start as late as 2.95.
        var b = SampleBuffer.ForSeconds(length + 0.1);
        // Each clap takes four draws in a fixed order: time, decay, gain and band. An added draw
        // reshuffles the rest of the applause.
        var random = new NoiseSource(330);
        for (var i = 0; i < 420; i++)
        {
            // Clap times cluster in the body of the applause; the loudness follows a swell.
            var t = Math.Pow(random.Range(0, 1), 1.2) * (length - 0.05);
            // Two ramps multiplied: a rise over the first 0.25 s and a fall over the last 1.2 s.
            // At t = 0.1 the result is 0.4, and at t = 2.4 it is 0.5. Times stop short of the full
            // length, so the factor stays above zero at the end.
            var swell = Math.Min(1, t / 0.25) * Math.Min(1, (length - t) / 1.2);
            b.AddNoise(t, 0.02, new NoiseBurst(Envelope.Percussive(0.001, random.Range(0.015, 0.04)), (uint)(331 + i))
            {
                Gain = swell * random.Range(0.3, 0.7), Band = random.Range(900, 2600), BandQ = 1.4,
            });
        }

        return b.ToClip("Clap", 0.7);
    }

    /// <summary>Defeat: a muted, sagging four-note trombone line.</summary>
    public static PcmClip Lose()
    {
        var b = SampleBuffer.ForSeconds(2.3);
        var notes = new[] { ("G4", 0.32), ("F#4", 0.32), ("F4", 0.32), ("E4", 1.0) };
        var at = 0.0;
        foreach (var (note, gate) in notes)
        {
            var f = NoteName.Hertz(note);
            // Only the final note, with a gate of 1.0, passes this test, so it alone gets vibrato.
            var last = gate > 0.5;
            // Each note starts 2% sharp and slides down to pitch in 0.08 s, which gives the
            // sagging attack.
            b.AddTone(at, gate, new Tone(Waveform.Saw, new PitchSweep(f * 1.02, f, 0.08), new Envelope(0.03, 0.1, 0.8, 0.12))
            {
                Gain = 0.35, Detune = 6, LowPass = new PitchSweep(400, 1500, 0.12),
                VibratoRate = last ? 5 : 0, VibratoDepth = last ? 0.5 : 0, VibratoDelay = 0.2,
            });
            // Advances past the note plus a 0.06 s rest, so starts fall at 0, 0.38, 0.76 and 1.14.
            // The last gate closes at 2.14, inside the 2.3 s buffer.
            at += gate + 0.06;
        }

        return b.ToClip("Lose", 0.75);
    }

    /// <summary>
    /// Charging hum for the tier and chest build-up, made to loop: every partial has a whole number
    /// of cycles in the one-second loop, and each riser has faded out before the next begins.
    /// </summary>
    public static PcmClip TierCharge()
    {
        // One second of frames, the period that the hum and risers below are fitted to. Being
        // circular lets a sound that starts near the end carry on at the beginning.
        var b = new SampleBuffer(PcmClip.DefaultSampleRate, 1, circular: true);
        var frames = b.Frames;
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / b.SampleRate;
            // Swings between 0.5 and 1.0 eight times a second. A rate that is not a whole number
            // would make the level jump at the loop point.
            var tremolo = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 8 * t);
            var hum = 0.0;
            // Both stacks use whole-number frequencies, such as 330 and 495 Hz at n = 3, so each
            // sine returns to its starting phase after one second.
            for (var n = 1; n <= 6; n++)
                hum += Math.Sin(2 * Math.PI * 110 * n * t) / n + 0.5 * Math.Sin(2 * Math.PI * 165 * n * t) / (n * n);
            b.Add(i, 0.12 * hum * tremolo);
        }

        for (var k = 0; k < 4; k++)
        {
            // The 0.22 s gate and 0.03 s release together fill the 0.25 s slot, so the fourth
            // riser ends exactly at the loop point.
            b.AddTone(k * 0.25, 0.22, new Tone(Waveform.Sine, new PitchSweep(500, 1700, 0.25), new Envelope(0.2, 0.02, 1, 0.03)) { Gain = 0.3 });
            b.AddTone(k * 0.25, 0.22, new Tone(Waveform.Triangle, new PitchSweep(1000, 3400, 0.25), new Envelope(0.2, 0.02, 1, 0.03)) { Gain = 0.08 });
        }

        var random = new NoiseSource(340);
        for (var i = 0; i < 10; i++)
        {
            // Sparkles may start anywhere in the loop. One drawn at 0.95 lasts until 1.07 and so
            // crosses the seam, which depends on the circular buffer.
            b.AddFm(random.Range(0, 1), 0.12, new FmTone(random.Range(3000, 6000), 2.7, 1.5, Envelope.Percussive(0.001, 0.12)) { IndexDecay = 0.03, Gain = 0.08 });
        }

        return b.ToClip("TierCharge", 0.7, loop: true);
    }

    /// <summary>Promotion: a glissando burst into a bell chord with falling sparkles.</summary>
    public static PcmClip TierUp()
    {
        var b = SampleBuffer.ForSeconds(2.0);
        b.AddTone(0, 0.35, new Tone(Waveform.Square, new PitchSweep(300, 1800, 0.35), new Envelope(0.01, 0.3, 0.3, 0.05)) { Gain = 0.15, Duty = 0.25, LowPass = 5000 });
        b.AddNoise(0, 0.35, new NoiseBurst(new Envelope(0.3, 0.05, 0, 0.03), 350) { Gain = 0.4, Band = new PitchSweep(500, 6000, 0.35), BandQ = 2 });
        var chord = new[] { "C6", "E6", "G6", "C7" };
        for (var i = 0; i < chord.Length; i++)
        {
            // Chord notes are rolled 0.03 s apart, from 0.35 to 0.44. Each bell has a quiet saw an
            // octave below it for body.
            var f = NoteName.Hertz(chord[i]);
            b.AddFm(0.35 + i * 0.03, 1.2, new FmTone(f, 2, 2, Envelope.Percussive(0.002, 1.2)) { IndexDecay = 0.15, Gain = 0.3 });
            b.AddTone(0.35 + i * 0.03, 1.0, new Tone(Waveform.Saw, f / 2, new Envelope(0.01, 0.4, 0.4, 0.4)) { Gain = 0.08, LowPass = 3000, Detune = 10 });
        }

        b.AddNoise(0.35, 1.4, new NoiseBurst(Envelope.Percussive(0.002, 1.4), 351) { Gain = 0.3, HighPass = 5000 });
        b.AddTone(0.35, 0.5, new Tone(Waveform.Sine, new PitchSweep(150, 60, 0.2), Envelope.Percussive(0.001, 0.5)) { Gain = 0.5 });
        var random = new NoiseSource(352);
        for (var i = 0; i < 14; i++)
        {
            var at = 0.45 + i * 0.08 + random.Range(0, 0.04);
            // The centre falls by 200 Hz per sparkle, from 5200 to 2600. The jitter of up to 150
            // Hz either way can make a single step go up, but the overall line still descends.
            var f = 5200 - i * 200 + random.Range(-150, 150);
            b.AddFm(at, 0.15, new FmTone(f, 3, 1, Envelope.Percussive(0.001, 0.15)) { IndexDecay = 0.04, Gain = 0.1 });
        }

        return b.ToClip("TierUp", 0.85);
    }
}
