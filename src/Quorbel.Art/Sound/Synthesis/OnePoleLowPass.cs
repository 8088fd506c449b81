/*
 * Smooths a signal by moving a stored output part of the way towards each input; a new cutoff
 * changes only the step, not the stored output.
 */
namespace Quorbel.Art.Sound.Synthesis;

/// <summary>Gentle 6 dB/octave low-pass; the cutoff may change every sample.</summary>
public struct OnePoleLowPass
{
    private double _y;
    private double _a;

    public OnePoleLowPass(double cutoff, int sampleRate = PcmClip.DefaultSampleRate)
    {
        _y = 0;
        _a = 0;
        SetCutoff(cutoff, sampleRate);
    }

    public void SetCutoff(double cutoff, int sampleRate = PcmClip.DefaultSampleRate)
    {
        // The clamp keeps the step between 0 and 1.
        cutoff = Math.Clamp(cutoff, 1, sampleRate * 0.49);
        _a = 1 - Math.Exp(-2 * Math.PI * cutoff / sampleRate);
    }

    public double Process(double x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}
