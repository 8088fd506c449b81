/*
 * Plays a note by copying the FM template with the note's frequency, scaled gain and shifted pan;
 * the template itself stays unchanged, so one instrument can serve many notes and parts.
 */
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>A two-operator FM voice (mallets, bells, electric piano).</summary>
public sealed class FmInstrument(FmTone template) : IInstrument
{
    public void Play(SampleBuffer target, double start, double gate, double hertz, double velocity, double pan) =>
        target.AddFm(start, gate, template with
        {
            Carrier = PitchSweep.Fixed(hertz),
            Gain = template.Gain * velocity,
            Pan = Math.Clamp(template.Pan + pan, -1, 1),
        });
}
