using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Music;

/// <summary>Something the sequencer can play a note on.</summary>
public interface IInstrument
{
    void Play(SampleBuffer target, double start, double gate, double hertz, double velocity, double pan);
}
