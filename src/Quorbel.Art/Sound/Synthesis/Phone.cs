namespace Quorbel.Art.Sound.Synthesis;

/// <summary>One speech sound of a <see cref="FormantVoice"/> utterance: symbol, seconds and the voice pitch at its start.</summary>
public readonly record struct Phone(string Symbol, double Duration, double Pitch, double Loudness = 1);
