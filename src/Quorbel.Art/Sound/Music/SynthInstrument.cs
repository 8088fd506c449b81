using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>An oscillator voice; the template's pitch is replaced by each note's.</summary>
public sealed class SynthInstrument(Tone template) : IInstrument
{
    public void Play(SampleBuffer target, double start, double gate, double hertz, double velocity, double pan) =>
        target.AddTone(start, gate, template with
        {
            Pitch = PitchSweep.Fixed(hertz),
            Gain = template.Gain * velocity,
            Pan = Math.Clamp(template.Pan + pan, -1, 1),
        });
}
