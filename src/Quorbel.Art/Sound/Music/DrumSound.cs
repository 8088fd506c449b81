/*
 * Selects the recipe in DrumKit.Render, so a new value needs a case there.
 */
namespace Quorbel.Art.Sound.Music;

public enum DrumSound
{
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Crash,
    Tom,
    Shaker,
}
