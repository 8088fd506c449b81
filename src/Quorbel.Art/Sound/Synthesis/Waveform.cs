/*
 * Lists five signal shapes numbered from 0, so a default value means Sine.
 */
namespace Quorbel.Art.Sound.Synthesis;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}
