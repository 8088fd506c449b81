/*
 * Passes every note unchanged to its layers in turn, which add their sound to the same target, so
 * their gains sum and balance is set in each layer's template.
 */
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>Several instruments sounding every note together.</summary>
public sealed class LayeredInstrument(params IInstrument[] layers) : IInstrument
{
    public void Play(SampleBuffer target, double start, double gate, double hertz, double velocity, double pan)
    {
        foreach (var layer in layers)
            layer.Play(target, start, gate, hertz, velocity, pan);
    }
}
