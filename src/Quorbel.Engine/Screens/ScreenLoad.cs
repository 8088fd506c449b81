using Quorbel.Engine.Sequences;

namespace Quorbel.Engine.Screens;

/// <summary>
/// A screen loading in the background. Progress stops at 0.9 until activation is allowed; the screen
/// replaces the current one on the next frame after that, and the load is then done.
/// </summary>
public sealed class ScreenLoad : IWait
{
    internal ScreenLoad(string screenName, long requestedFrame)
    {
        ScreenName = screenName;
        RequestedFrame = requestedFrame;
    }

    public string ScreenName { get; }

    internal long RequestedFrame { get; }

    public bool AllowActivation { get; set; } = true;

    /// <summary>0 when requested, 0.9 once ready and waiting for activation, 1 when activated.</summary>
    public double Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>False when another load took its place before it was activated.</summary>
    public bool Activated { get; internal set; }
}
