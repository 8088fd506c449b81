/*
 * Tells how a soak match ended, one value per SoakResult factory.
 */
namespace Quorbel.Bench.Soak;

public enum SoakOutcome
{
    Agree,
    Disagree,
    Hang,
}
