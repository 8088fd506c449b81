namespace Quorbel.Engine.Scene;

/// <summary>Whether a content size fitter drives one axis of its node.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
