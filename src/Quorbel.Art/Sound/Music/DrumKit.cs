/*
 * Turns a DrumSound into a short sampled hit and keeps the result for reuse. Hit is the way in: it
 * looks in a dictionary and calls Render only on a miss. Render builds the sound by layering
 * tones, noise bursts and FM into a fresh buffer. Song owns one kit per song and mixes the
 * returned buffer at every struck step, applying velocity and pan there, so the cached hit stays
 * neutral.
 */
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>Synthesised drum hits, each rendered once and then mixed wherever the pattern strikes.</summary>
public sealed class DrumKit
{
    /// <summary>
    /// Filled on first use, so a song pays only for the sounds it strikes.
    /// </summary>
    private readonly Dictionary<DrumSound, SampleBuffer> _hits = [];

    /// <summary>
    /// Returns the cached instance itself, so callers must only read it; writing into it would
    /// alter later strikes of the same sound.
    /// </summary>
    public SampleBuffer Hit(DrumSound sound)
    {
        if (!_hits.TryGetValue(sound, out var hit))
        {
            hit = Render(sound);
            _hits[sound] = hit;
        }

        return hit;
    }

    private static SampleBuffer Render(DrumSound sound)
    {
        switch (sound)
        {
            case DrumSound.Kick:
            {
                // The buffer (0.35 s) outlasts its longest layer (0.3 s); keep that margin when
                // lengthening a layer.
                var b = SampleBuffer.ForSeconds(0.35);
                b.AddTone(0, 0.3, new Tone(Waveform.Sine, new PitchSweep(170, 48, 0.09), Envelope.Percussive(0.001, 0.3)) { Gain = 0.95 });
                // A 6 ms high-passed burst adds a click to the start of the sine body.
                b.AddNoise(0, 0.006, new NoiseBurst(Envelope.Percussive(0.0005, 0.006), 11) { Gain = 0.25, HighPass = 2500 });
                return b;
            }
            case DrumSound.Snare:
            {
                var b = SampleBuffer.ForSeconds(0.25);
                b.AddTone(0, 0.1, new Tone(Waveform.Triangle, new PitchSweep(220, 175, 0.05), Envelope.Percussive(0.001, 0.1)) { Gain = 0.45 });
                b.AddNoise(0, 0.18, new NoiseBurst(Envelope.Percussive(0.001, 0.18), 12) { Gain = 0.6, HighPass = 900, LowPass = 8000 });
                return b;
            }
            case DrumSound.Clap:
            {
                var b = SampleBuffer.ForSeconds(0.25);
                // Three 10 ms bursts start at 0, 11 and 22 ms, imitating several hands landing
                // slightly apart.
                for (var i = 0; i < 3; i++)
                    b.AddNoise(i * 0.011, 0.01, new NoiseBurst(Envelope.Percussive(0.0005, 0.01), (uint)(20 + i)) { Gain = 0.6, Band = 1300, BandQ = 1.2 });
                // The longer tail starts at 0.033 s, which is 3 × 0.011, the next slot after the
                // loop; change the two together.
                b.AddNoise(0.033, 0.15, new NoiseBurst(Envelope.Percussive(0.001, 0.15), 23) { Gain = 0.55, Band = 1200, BandQ = 1.0 });
                return b;
            }
            case DrumSound.Hat:
            {
                var b = SampleBuffer.ForSeconds(0.06);
                b.AddNoise(0, 0.04, new NoiseBurst(Envelope.Percussive(0.0005, 0.04), 13) { Gain = 0.35, HighPass = 7000 });
                return b;
            }
            case DrumSound.OpenHat:
            {
                var b = SampleBuffer.ForSeconds(0.3);
                // Built like the closed hat but ringing for 0.25 s instead of 0.04 s. Song mixes
                // hits independently, so a closed hat does not cut this one short.
                b.AddNoise(0, 0.25, new NoiseBurst(Envelope.Percussive(0.002, 0.25), 14) { Gain = 0.3, HighPass = 6500 });
                return b;
            }
            case DrumSound.Crash:
            {
                var b = SampleBuffer.ForSeconds(1.5);
                b.AddNoise(0, 1.4, new NoiseBurst(Envelope.Percussive(0.002, 1.4), 15) { Gain = 0.35, HighPass = 4000, LowPass = 14000 });
                b.AddFm(0, 1.0, new FmTone(520, 1.47, 6, Envelope.Percussive(0.002, 1.0)) { IndexDecay = 0.6, Gain = 0.06 });
                return b;
            }
            case DrumSound.Tom:
            {
                var b = SampleBuffer.ForSeconds(0.3);
                b.AddTone(0, 0.25, new Tone(Waveform.Sine, new PitchSweep(190, 110, 0.12), Envelope.Percussive(0.001, 0.25)) { Gain = 0.7 });
                b.AddNoise(0, 0.02, new NoiseBurst(Envelope.Percussive(0.001, 0.02), 16) { Gain = 0.15, LowPass = 3000 });
                return b;
            }
            case DrumSound.Shaker:
            {
                var b = SampleBuffer.ForSeconds(0.08);
                b.AddNoise(0, 0.05, new NoiseBurst(new Envelope(0.012, 0.04, 0, 0.01), 17) { Gain = 0.25, Band = 6500, BandQ = 1.5 });
                return b;
            }
            default:
                // Reached by a DrumSound value without a recipe above; Hit then caches nothing.
                throw new ArgumentOutOfRangeException(nameof(sound), sound, null);
        }
    }
}
