/*
 * Supplies the objects a timed sequence yields: the two frame waits are shared instances, the
 * others are built per call, and a null condition throws here rather than at its first check.
 */
namespace Quorbel.Engine.Sequences;

/// <summary>The waits a timed sequence yields.</summary>
public static class Wait
{
    /// <summary>Same as <c>yield return null</c>.</summary>
    public static readonly WaitNextFrame NextFrame = new();

    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitSeconds Seconds(double seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)));

    public static WaitWhile While(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)));
}
