/*
 * Sets the track's axis and which end stands for Min.
 */
namespace Quorbel.Engine.Scene;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
