/*
 * Renders short vocal sounds into a SampleBuffer from a list of phones, each naming a Table row
 * and giving seconds, pitch and loudness. Parse turns text into phones, and the string form of
 * Speak parses and hands over to the list form, which does the work. That loop builds one sample
 * at a time: smoothed levels drive a saw wave and noise through three parallel band-passes, while
 * consonant hiss goes through filters of its own. Phase, levels and filter memory are local to one
 * Speak call, so nothing carries over between utterances.
 */
using System.Globalization;

namespace Quorbel.Art.Sound.Synthesis;

/// <summary>
/// A small cartoon-voice synthesiser: a buzzing glottal source shaped by three resonant
/// formant filters per vowel, plus hiss and bursts for consonants. Enough for short shouts,
/// giggles and sighs; not meant for sentences.
/// </summary>
public sealed class FormantVoice
{
    /// <summary>
    /// BandPass.Set computes a sine and a cosine, so the filters are retuned on every 16th sample
    /// only.
    /// </summary>
    private const int CoefficientStride = 16;

    // Formants in hertz, voicing (0..1), noise kind, noise gain.
    private static readonly IReadOnlyDictionary<string, (double F1, double F2, double F3, double Voice, Hiss Hiss, double Noise)> Table =
        new Dictionary<string, (double, double, double, double, Hiss, double)>
        {
            // Voice scales the buzz, so rows with 0 there have none, and "_" with neither voice
            // nor noise is a pause. The formants of such rows still count, because the phone
            // before glides towards them.
            ["a"] = (800, 1200, 2500, 1, Hiss.None, 0),
            ["e"] = (450, 1900, 2600, 1, Hiss.None, 0),
            ["i"] = (300, 2300, 3000, 1, Hiss.None, 0),
            ["o"] = (500, 850, 2400, 1, Hiss.None, 0),
            ["u"] = (330, 800, 2250, 1, Hiss.None, 0),
            ["@"] = (520, 1450, 2500, 1, Hiss.None, 0),
            ["ae"] = (680, 1700, 2450, 1, Hiss.None, 0),
            ["m"] = (280, 1100, 2200, 0.45, Hiss.None, 0),
            ["n"] = (280, 1600, 2600, 0.45, Hiss.None, 0),
            ["l"] = (360, 1100, 2600, 0.55, Hiss.None, 0),
            ["r"] = (400, 1200, 1650, 0.55, Hiss.None, 0),
            ["w"] = (300, 650, 2200, 0.5, Hiss.None, 0),
            ["y"] = (280, 2200, 3000, 0.5, Hiss.None, 0),
            ["d"] = (300, 1700, 2600, 0.3, Hiss.None, 0),
            ["b"] = (300, 900, 2200, 0.3, Hiss.None, 0),
            ["g"] = (300, 2000, 2600, 0.3, Hiss.None, 0),
            ["s"] = (300, 1700, 2600, 0, Hiss.S, 0.35),
            ["sh"] = (300, 1900, 2600, 0, Hiss.Sh, 0.4),
            ["f"] = (300, 1500, 2600, 0, Hiss.F, 0.15),
            ["h"] = (600, 1400, 2500, 0, Hiss.Breath, 0.55),
            ["t"] = (300, 1700, 2600, 0, Hiss.T, 0.5),
            ["k"] = (300, 2000, 2600, 0, Hiss.K, 0.5),
            ["p"] = (300, 900, 2200, 0, Hiss.P, 0.5),
            ["ch"] = (300, 1900, 2600, 0, Hiss.Ch, 0.45),
            ["_"] = (500, 1500, 2500, 0, Hiss.None, 0),
        };

    /// <summary>
    /// Multiplies the three formants and the band centres of the Sh, Ch, T, K and P hisses; the
    /// high-pass used for S and F is not scaled.
    /// </summary>
    private readonly double _formantScale;
    /// <summary>
    /// Seeds a fresh NoiseSource in each Speak call, so the same phones get the same noise every
    /// time.
    /// </summary>
    private readonly uint _seed;

    /// <param name="formantScale">Above 1 sounds smaller and younger, below 1 bigger.</param>
    public FormantVoice(double formantScale = 1.0, uint seed = 1)
    {
        _formantScale = formantScale;
        _seed = seed;
    }

    private enum Hiss
    {
        None,
        S,
        Sh,
        F,
        Breath,
        T,
        K,
        P,
        Ch,
    }

    /// <summary>Reads "symbol/seconds/pitch[/loudness]" tokens, e.g. "s/.08/240 i/.15/260".</summary>
    public static IReadOnlyList<Phone> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var phones = new List<Phone>();
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split('/');
            // Speak indexes the Table without a test, so phones built without Parse must also use
            // its symbols.
            if (parts.Length is < 3 or > 4 || !Table.ContainsKey(parts[0]))
                throw new FormatException($"\"{token}\" is not a phone of the form symbol/seconds/pitch[/loudness].");
            // Invariant culture keeps "." as the decimal point on any machine. Pitch must be above
            // zero, because Speak takes its logarithm.
            double Num(int i) => double.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            phones.Add(new Phone(parts[0], Num(1), Num(2), parts.Length == 4 ? Num(3) : 1));
        }

        return phones;
    }

    /// <summary>
    /// Parsing finishes before rendering starts, so a malformed token throws with the buffer
    /// untouched.
    /// </summary>
    public double Speak(SampleBuffer target, double start, string phones, double gain = 0.5, double vibratoDepth = 0, double vibratoRate = 6) =>
        Speak(target, start, Parse(phones), gain, vibratoDepth, vibratoRate);

    /// <summary>Adds the utterance at <paramref name="start"/>; returns its length in seconds.</summary>
    public double Speak(SampleBuffer target, double start, IReadOnlyList<Phone> phones, double gain = 0.5, double vibratoDepth = 0, double vibratoRate = 6)
    {
        if (phones.Count == 0) return 0;
        var rate = target.SampleRate;
        // Running sums of the durations: 0.08 and 0.15 give starts of 0, 0.08 and 0.23, the last
        // being the total.
        var starts = new double[phones.Count + 1];
        for (var p = 0; p < phones.Count; p++) starts[p + 1] = starts[p] + phones[p].Duration;
        var total = starts[^1];
        // The extra 0.03 s lets the levels and filters die away instead of being cut off. The
        // returned length leaves it out, so a following utterance may overlap this tail.
        var count = (int)Math.Ceiling((total + 0.03) * rate);
        var noise = new NoiseSource(_seed);
        var f1 = new BandPass(500, 5, rate);
        var f2 = new BandPass(1500, 10, rate);
        var f3 = new BandPass(2500, 15, rate);
        var hissHigh = new OnePoleHighPass(4500, rate);
        var hissHigh2 = new OnePoleHighPass(4500, rate);
        var hissBand = new BandPass(2500, 2, rate);
        var glottalTone = new OnePoleLowPass(3500, rate);
        double phase = 0, voice = 0, hiss = 0;
        var index = 0;
        var first = target.FrameAt(start);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / rate;
            while (index < phones.Count - 1 && t >= starts[index + 1]) index++;
            // Zero-length phones have been stepped over by now. The last phone stays current
            // through the tail and is its own successor, so its pitch and shape hold still.
            var phone = phones[index];
            var next = index < phones.Count - 1 ? phones[index + 1] : phone;
            var into = phone.Duration > 0 ? Math.Clamp((t - starts[index]) / phone.Duration, 0, 1) : 1;
            var entry = Table[phone.Symbol];
            var nextSpec = Table[next.Symbol];

            // Stops and hiss take the mouth shape of the vowel they lead into.
            var shape = entry.Voice == 0 && phone.Symbol != "h" ? nextSpec : entry;
            // The mouth shape holds for 65% of the phone and glides over the rest. From "a" to
            // "i", into = 0.825 gives a blend of 0.5 and a first formant of 550 Hz, midway between
            // 800 and 300.
            var blend = into > 0.65 ? (into - 0.65) / 0.35 : 0;
            var a = SmoothStep(blend);
            var t1 = Lerp(shape.F1, nextSpec.F1, a) * _formantScale;
            var t2 = Lerp(shape.F2, nextSpec.F2, a) * _formantScale;
            var t3 = Lerp(shape.F3, nextSpec.F3, a) * _formantScale;
            if (i % CoefficientStride == 0)
            {
                // Dividing the centre by a fixed number of hertz as Q keeps the bandwidth near 90
                // Hz wherever the formant moves. Set leaves the filter memory alone, so retuning
                // does not restart the sound.
                f1.Set(t1, t1 / 90, rate);
                f2.Set(t2, t2 / 120, rate);
                f3.Set(t3, t3 / 170, rate);
            }

            var endOfSpeech = t >= total;
            var voiceTarget = endOfSpeech ? 0 : entry.Voice * phone.Loudness;
            var hissTarget = endOfSpeech ? 0 : HissLevel(entry.Hiss, into, phone.Duration) * entry.Noise * phone.Loudness;
            // Levels chase their targets to avoid clicks, voice with a 12 ms time constant and
            // hiss with 3 ms. An 18 ms stop burst lasts six hiss constants and so nearly reaches
            // full level; at 12 ms it would reach about 78%.
            voice += (voiceTarget - voice) * (1 - Math.Exp(-1.0 / (0.012 * rate)));
            hiss += (hissTarget - hiss) * (1 - Math.Exp(-1.0 / (0.003 * rate)));

            // Interpolating logarithms makes the glide even in pitch: halfway from 200 to 800 Hz
            // is 400, not 500.
            var pitch = Math.Exp(Lerp(Math.Log(phone.Pitch), Math.Log(next.Pitch), into));
            if (vibratoDepth > 0) pitch *= Math.Pow(2, vibratoDepth * Math.Sin(2 * Math.PI * vibratoRate * t) / 12);
            var inc = pitch / rate;
            var glottal = glottalTone.Process(Oscillator.Sample(Waveform.Saw, phase, inc));
            // Adding up the phase keeps the wave continuous while the pitch changes, also across
            // phones.
            phase = Oscillator.Advance(phase, inc);

            var n = noise.Next();
            var source = glottal * voice + n * 0.04 * voice;
            // Breath noise joins the source ahead of the formant filters, so "h" is coloured by a
            // mouth shape rather than by a hiss filter.
            if (entry.Hiss == Hiss.Breath) source += n * hiss * 3;
            var vowel = f1.Process(source) + 0.7 * f2.Process(source) + 0.35 * f3.Process(source);

            var fricative = 0.0;
            switch (entry.Hiss)
            {
                case Hiss.S:
                case Hiss.F:
                    // Two high-passes in series double the slope to 12 dB/octave.
                    fricative = hissHigh2.Process(hissHigh.Process(n)) * hiss * (entry.Hiss == Hiss.F ? 0.5 : 1);
                    break;
                case Hiss.Sh:
                case Hiss.Ch:
                    if (i % CoefficientStride == 0) hissBand.Set(2700 * _formantScale, 1.6, rate);
                    fricative = hissBand.Process(n) * hiss * 1.6;
                    break;
                case Hiss.T or Hiss.K or Hiss.P:
                    if (i % CoefficientStride == 0)
                        hissBand.Set((entry.Hiss == Hiss.T ? 4200 : entry.Hiss == Hiss.K ? 2100 : 900) * _formantScale, 1.2, rate);
                    fricative = hissBand.Process(n) * hiss * 1.4;
                    break;
            }

            target.Add(first + i, (vowel * 1.6 + fricative) * gain);
        }

        return total;
    }

    /// <summary>Hiss level through a phone: steady for fricatives, a closing silence then a short burst for stops.</summary>
    private static double HissLevel(Hiss hiss, double into, double duration) => hiss switch
    {
        Hiss.None => 0,
        Hiss.T or Hiss.K or Hiss.P => into * duration > duration - 0.018 ? 1 : 0,
        Hiss.Ch => into * duration < 0.02 ? 0 : 1,
        _ => 1,
    };

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>
    /// Flat at both ends, so a glide starts and stops without a corner; x must lie in 0..1, which
    /// the clamped into ensures.
    /// </summary>
    private static double SmoothStep(double x) => x * x * (3 - 2 * x);
}
