namespace Quorbel.Art.Sound.Synthesis;

/// <summary>6 dB/octave high-pass: the input minus its own one-pole low-pass.</summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass _low;

    public OnePoleHighPass(double cutoff, int sampleRate = PcmClip.DefaultSampleRate)
    {
        _low = new OnePoleLowPass(cutoff, sampleRate);
    }

    public void SetCutoff(double cutoff, int sampleRate = PcmClip.DefaultSampleRate) => _low.SetCutoff(cutoff, sampleRate);

    public double Process(double x) => x - _low.Process(x);
}
