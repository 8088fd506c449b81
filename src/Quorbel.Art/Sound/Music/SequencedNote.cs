namespace Quorbel.Art.Sound.Music;

/// <summary>A note on the sequencer grid: start and length in steps (sixteenth notes), MIDI pitch and velocity 0..1.</summary>
public readonly record struct SequencedNote(double Step, double Length, int Midi, double Velocity);
