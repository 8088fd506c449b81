/*
 * Sums synthesised tones, FM notes, noise and other buffers as floats, then turns the mix into a
 * 16-bit PcmClip. AddTone, AddFm and AddNoise compute samples with oscillators and filters local
 * to the call and pass them to the private Add, which settles wrapping, bounds and panning. Sounds
 * add to what Data already holds, so they may overlap. Shape and Echo act only on what has been
 * mixed so far, so their place in the order of calls matters. ToClip works on a copy and leaves
 * Data as it was.
 */
namespace Quorbel.Art.Sound.Synthesis;

/// <summary>
/// A floating-point mixing surface. Sounds are added at times in seconds; a circular buffer
/// wraps whatever runs past its end back to the start, which makes loops seamless by design.
/// </summary>
public sealed class SampleBuffer
{
    /// <summary>
    /// Both fades apply only to buffers that are not circular; fading a loop would leave a dip at
    /// its seam.
    /// </summary>
    private const double FadeInSeconds = 0.002;
    private const double FadeOutSeconds = 0.008;

    public SampleBuffer(int frames, int channels = 1, bool circular = false, int sampleRate = PcmClip.DefaultSampleRate)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A buffer needs at least one frame.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono or stereo only.");
        Frames = frames;
        Channels = channels;
        Circular = circular;
        SampleRate = sampleRate;
        Data = new float[frames * channels];
    }

    /// <summary>
    /// Uses the default sample rate; a time that rounds to zero frames makes the constructor throw.
    /// </summary>
    public static SampleBuffer ForSeconds(double seconds, int channels = 1, bool circular = false) =>
        new((int)Math.Round(seconds * PcmClip.DefaultSampleRate), channels, circular);

    public int Frames { get; }

    public int Channels { get; }

    public bool Circular { get; }

    public int SampleRate { get; }

    /// <summary>Interleaved samples.</summary>
    public float[] Data { get; }

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>
    /// The result is not limited to the buffer and may be negative; the adding methods drop or wrap
    /// such frames.
    /// </summary>
    public int FrameAt(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds one value at a frame, placed by <paramref name="pan"/> in stereo.</summary>
    public void Add(int frame, double value, double pan = 0)
    {
        var (left, right) = PanGains(pan);
        Add(frame, value, left, right);
    }

    /// <summary>Constant-power stereo gains of a position −1 … 1; both are 1 in the middle.</summary>
    public static (double Left, double Right) PanGains(double pan)
    {
        // Maps −1..1 to a quarter circle, so the squares of the gains always sum to 2. Pan 0 gives
        // 1 and 1; pan 1 gives 0 and about 1.41.
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(angle) * Math.Sqrt(2), Math.Sin(angle) * Math.Sqrt(2));
    }

    private void Add(int frame, double value, double left, double right)
    {
        if (Circular)
        {
            // As an unsigned number a negative frame becomes huge, so one comparison catches both
            // ends.
            if ((uint)frame >= (uint)Frames)
            {
                // The remainder keeps the sign of the frame: with 100 frames, −30 stays −30 and
                // needs the added 100 to land on 70.
                frame %= Frames;
                if (frame < 0) frame += Frames;
            }
        }
        else if ((uint)frame >= (uint)Frames)
        {
            // A one-shot silently drops whatever falls outside it, so tails may run past the end.
            return;
        }

        if (Channels == 1)
        {
            // Mono ignores both gains, so pan has no effect on loudness.
            Data[frame] += (float)value;
            return;
        }

        Data[2 * frame] += (float)(value * left);
        Data[2 * frame + 1] += (float)(value * right);
    }

    /// <summary>
    /// Renders the gate plus the release. The pitch glide, vibrato delay and filter sweep all count
    /// time from the start of the note, not of the buffer.
    /// </summary>
    public void AddTone(double start, double gate, Tone tone)
    {
        var first = FrameAt(start);
        var count = (int)Math.Ceiling(tone.Envelope.Length(gate) * SampleRate);
        var noise = tone.Wave == Waveform.Noise ? new NoiseSource(tone.Seed) : null;
        var filter = tone.LowPass is { } lp ? new OnePoleLowPass(lp.From, SampleRate) : default;
        // OnePoleLowPass is a struct, so this copy has its own memory and the two run in series
        // for 12 dB/octave.
        var filter2 = filter;
        // The second voice starts 0.37 of a cycle away, so the two do not begin in step.
        double phase = 0, phase2 = 0.37;
        // There are 1200 cents to an octave, so a detune of 10 multiplies the frequency by about
        // 1.0058.
        var detune = Math.Pow(2, tone.Detune / 1200);
        var (left, right) = PanGains(tone.Pan);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var env = tone.Envelope.Gain(t, gate);
            var f = tone.Pitch.At(t);
            if (tone.VibratoDepth != 0 && t >= tone.VibratoDelay)
            {
                // Vibrato grows from nothing to full depth over 0.1 s after its delay, so the
                // pitch does not jump when it sets in.
                var ramp = Math.Min(1, (t - tone.VibratoDelay) / 0.1);
                f *= Math.Pow(2, ramp * tone.VibratoDepth * Math.Sin(2 * Math.PI * tone.VibratoRate * t) / 12);
            }

            var inc = f / SampleRate;
            double s;
            if (noise is not null)
            {
                // Noise must not reach Oscillator.Sample, which throws for that wave.
                s = noise.Next();
            }
            else
            {
                s = Oscillator.Sample(tone.Wave, phase, inc, tone.Duty);
                phase = Oscillator.Advance(phase, inc);
                if (tone.Detune != 0)
                {
                    // Halving the sum keeps two voices within the range of one.
                    s = 0.5 * (s + Oscillator.Sample(tone.Wave, phase2, inc * detune, tone.Duty));
                    phase2 = Oscillator.Advance(phase2, inc * detune);
                }
            }

            if (tone.LowPass is { } sweep)
            {
                // Only a moving cutoff needs new coefficients.
                if (sweep.Time > 0 && t <= sweep.Time && (i & 7) == 0)
                {
                    // Runs on every eighth sample while the sweep lasts; afterwards the last
                    // cutoff stays in force. Both stages must get the same value.
                    filter.SetCutoff(sweep.At(t), SampleRate);
                    filter2.SetCutoff(sweep.At(t), SampleRate);
                }

                s = filter2.Process(filter.Process(s));
            }

            Add(first + i, s * env * tone.Gain, left, right);
        }
    }

    public void AddFm(double start, double gate, FmTone fm)
    {
        var first = FrameAt(start);
        var count = (int)Math.Ceiling(fm.Envelope.Length(gate) * SampleRate);
        double carrier = 0, modulator = 0;
        var (left, right) = PanGains(fm.Pan);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var f = fm.Carrier.At(t);
            // With an index of 4 and a decay of 0.5 s, the index is about 1.47 after half a
            // second.
            var index = fm.IndexDecay > 0 ? fm.Index * Math.Exp(-t / fm.IndexDecay) : fm.Index;
            var mod = Math.Sin(2 * Math.PI * modulator) * index;
            var s = Math.Sin(2 * Math.PI * carrier + mod);
            // Phases are added up step by step, since computing them from time and the current
            // frequency would make them jump during a glide. The modulator follows the same glide,
            // so Ratio holds throughout.
            carrier = Oscillator.Advance(carrier, f / SampleRate);
            modulator = Oscillator.Advance(modulator, f * fm.Ratio / SampleRate);
            Add(first + i, s * fm.Envelope.Gain(t, gate) * fm.Gain, left, right);
        }
    }

    public void AddNoise(double start, double gate, NoiseBurst burst)
    {
        var first = FrameAt(start);
        var count = (int)Math.Ceiling(burst.Envelope.Length(gate) * SampleRate);
        var noise = new NoiseSource(burst.Seed);
        var low1 = burst.LowPass is { } l ? new OnePoleLowPass(l.From, SampleRate) : default;
        var low2 = low1;
        // Built even when HighPass is 0, but then never run.
        var high = new OnePoleHighPass(Math.Max(1, burst.HighPass), SampleRate);
        var band = burst.Band is { } b ? new BandPass(b.From, burst.BandQ, SampleRate) : default;
        var (left, right) = PanGains(burst.Pan);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var s = noise.Next();
            if (burst.HighPass > 0) s = high.Process(s);
            if (burst.LowPass is { } lp)
            {
                if (lp.Time > 0 && t <= lp.Time && (i & 7) == 0)
                {
                    low1.SetCutoff(lp.At(t), SampleRate);
                    low2.SetCutoff(lp.At(t), SampleRate);
                }

                s = low2.Process(low1.Process(s));
            }

            if (burst.Band is { } bp)
            {
                // Retuned less often than the low-pass, every 32 samples, as each Set costs a sine
                // and a cosine.
                if (bp.Time > 0 && t <= bp.Time && (i & 31) == 0) band.Set(bp.At(t), burst.BandQ, SampleRate);
                s = band.Process(s);
            }

            Add(first + i, s * burst.Envelope.Gain(t, gate) * burst.Gain, left, right);
        }
    }

    /// <summary>Mixes another buffer in at a time; a mono source is spread by <paramref name="pan"/>.</summary>
    public void Mix(SampleBuffer source, double start, double gain = 1, double pan = 0)
    {
        // Frames are copied one for one without resampling, so a source with another sample rate
        // would change in pitch and length.
        var first = FrameAt(start);
        var (left, right) = PanGains(pan);
        for (var i = 0; i < source.Frames; i++)
        {
            if (source.Channels == 1)
            {
                Add(first + i, source.Data[i] * gain, left, right);
            }
            else if (Channels == 2)
            {
                // Stereo into stereo keeps its own left and right and ignores pan, so the wrapping
                // and bounds rules of Add are repeated here.
                var f = first + i;
                if (Circular) { f %= Frames; if (f < 0) f += Frames; }
                else if ((uint)f >= (uint)Frames) continue;
                Data[2 * f] += (float)(source.Data[2 * i] * gain);
                Data[2 * f + 1] += (float)(source.Data[2 * i + 1] * gain);
            }
            else
            {
                // Stereo into mono takes the average of both sides, which cannot exceed the louder
                // one.
                Add(first + i, 0.5 * (source.Data[2 * i] + source.Data[2 * i + 1]) * gain, 1, 1);
            }
        }
    }

    /// <summary>Runs every sample through a shaping function (drive, clipping).</summary>
    public void Shape(Func<double, double> shape)
    {
        // Works on the sum of all sounds so far, sample by sample; anything added later stays
        // unshaped.
        for (var i = 0; i < Data.Length; i++)
            Data[i] = (float)shape(Data[i]);
    }

    /// <summary>Multi-tap echo. In a circular buffer the repeats wrap, so loops stay seamless.</summary>
    public void Echo(double delaySeconds, double feedback, int repeats)
    {
        // Repeats read from this copy, so they do not echo each other. Feedback 0.5 with three
        // repeats gives gains of 0.5, 0.25 and 0.125.
        var copy = (float[])Data.Clone();
        var delay = FrameAt(delaySeconds);
        var gain = 1.0;
        for (var r = 1; r <= repeats; r++)
        {
            gain *= feedback;
            for (var f = 0; f < Frames; f++)
            {
                var target = f + r * delay;
                if (Circular) target %= Frames;
                else if (target >= Frames) break;
                for (var c = 0; c < Channels; c++)
                {
                    // Alternate sides on stereo repeats for a little width.
                    var side = Channels == 2 && r % 2 == 1 ? 1 - c : c;
                    Data[target * Channels + c] += (float)(copy[f * Channels + side] * gain);
                }
            }
        }
    }

    public double Peak()
    {
        var peak = 0.0;
        foreach (var s in Data) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>
    /// Finishes the mix: removes the DC offset, trims trailing silence, fades the edges of a
    /// one-shot, limits softly and scales the peak to <paramref name="peak"/> of full scale.
    /// </summary>
    public PcmClip ToClip(string name, double peak = 0.8, bool loop = false)
    {
        if (peak is <= 0 or >= 1) throw new ArgumentOutOfRangeException(nameof(peak), peak, "The peak is a fraction of full scale below 1.");
        // A circular buffer keeps its full length, because trimming would shift the point where
        // the loop joins.
        var frames = Circular ? Frames : AudibleFrames();
        var samples = new double[frames * Channels];
        for (var c = 0; c < Channels; c++)
        {
            // The mean is taken per channel and removed before the fades; subtracting it
            // afterwards would lift the faded ends off zero.
            double mean = 0;
            for (var f = 0; f < frames; f++) mean += Data[f * Channels + c];
            mean /= frames;
            for (var f = 0; f < frames; f++) samples[f * Channels + c] = Data[f * Channels + c] - mean;
        }

        if (!Circular)
        {
            // Capping each fade at half the length keeps the two from overlapping in a very short
            // sound.
            var fadeIn = Math.Min(frames / 2, (int)(FadeInSeconds * SampleRate));
            var fadeOut = Math.Min(frames / 2, (int)(FadeOutSeconds * SampleRate));
            for (var f = 0; f < frames; f++)
            {
                var g = 1.0;
                if (f < fadeIn) g = 0.5 - 0.5 * Math.Cos(Math.PI * f / fadeIn);
                var fromEnd = frames - 1 - f;
                if (fromEnd < fadeOut) g *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / fadeOut);
                for (var c = 0; c < Channels; c++) samples[f * Channels + c] *= g;
            }
        }

        var max = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        // Stops here because the next step divides by the maximum.
        if (max <= 0) throw new InvalidOperationException($"The sound \"{name}\" rendered as silence.");
        var limitedMax = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by the maximum first makes the 0.75 threshold relative to the loudest
            // sample, whatever the mix level. That sample goes from 1 to about 0.94, which is why
            // limitedMax is measured again for the scale.
            samples[i] = SoftLimiter.Process(samples[i] / max, 0.75);
            limitedMax = Math.Max(limitedMax, Math.Abs(samples[i]));
        }

        var scale = peak * 32767 / limitedMax;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * scale), short.MinValue + 1, short.MaxValue);
        // The loop flag is only passed on; trimming and fading depend on Circular, so a seamless
        // loop needs a circular buffer as well.
        return new PcmClip(name, pcm, Channels, SampleRate, loop);
    }

    private int AudibleFrames()
    {
        var peak = Peak();
        // Frames at or below 0.05% of the peak, about −66 dB, count as silence.
        var floor = peak * 0.0005;
        var last = Frames - 1;
        while (last > 0)
        {
            var loud = false;
            for (var c = 0; c < Channels; c++)
                loud |= Math.Abs(Data[last * Channels + c]) > floor;
            if (loud) break;
            last--;
        }

        // Puts back 5 ms after the last audible frame, so the 8 ms fade-out falls mostly on the
        // quiet tail. At least one frame remains, even if the buffer is silent.
        return Math.Min(Frames, last + 1 + (int)(0.005 * SampleRate));
    }
}
