/*
 * Names the curves that Eases.Evaluate computes; Eases.Parse matches text against these member
 * names, so renaming one breaks callers that pass it as a string.
 */
namespace Quorbel.Engine.Tweens;

/// <summary>Named easing curves (Penner's set plus the flash curves).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}
