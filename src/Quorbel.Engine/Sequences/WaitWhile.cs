namespace Quorbel.Engine.Sequences;

/// <summary>Waits as long as the condition holds; checked once a frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool IsDone => !condition();
}
