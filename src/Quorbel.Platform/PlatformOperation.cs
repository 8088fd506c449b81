using Quorbel.Engine.Sequences;

namespace Quorbel.Platform;

/// <summary>
/// An operation of an outside party (sign-in, a database write, an ad). Yield it from a timed sequence
/// to wait for it, then read <see cref="IsSuccess"/> and <see cref="Error"/>.
/// Threading contract: an implementation whose work finishes on another thread completes the
/// operation through the engine's main-thread inbox, so its state only ever changes on the main thread
/// and waiting sequences resume there.
/// </summary>
public class PlatformOperation : IWait
{
    private Action<PlatformOperation>? completed;

    public PlatformOperation(string name) => Name = name;

    /// <summary>What the operation does, for logs ("SignInAnonymously", "set Users/abc").</summary>
    public string Name { get; }

    public bool IsDone { get; private set; }

    public bool IsSuccess { get; private set; }

    /// <summary>Set when the operation was cancelled by the user (sign-in dialog closed, ad skipped).</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>Why it failed, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on the main thread once done (at once if it already is).</summary>
    public PlatformOperation OnCompleted(Action<PlatformOperation> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone) callback(this);
        else completed += callback;
        return this;
    }

    /// <summary>Marks the operation successful. Call on the main thread.</summary>
    public void Succeed() => Finish(true, false, null);

    /// <summary>Marks the operation failed with a reason. Call on the main thread.</summary>
    public void Fail(string error) => Finish(false, false, string.IsNullOrEmpty(error) ? "failed" : error);

    /// <summary>Marks the operation cancelled (a failure with <see cref="IsCancelled"/> set). Call on the main thread.</summary>
    public void Cancel() => Finish(false, true, "cancelled");

    /// <summary>An operation that is already done, for parties that answer at once.</summary>
    public static PlatformOperation Done(string name, string? error = null)
    {
        var op = new PlatformOperation(name);
        if (error is null) op.Succeed(); else op.Fail(error);
        return op;
    }

    protected void Finish(bool success, bool cancelled, string? error)
    {
        if (IsDone) return;
        IsSuccess = success;
        IsCancelled = cancelled;
        Error = error;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }

    public override string ToString() => Name + (IsDone ? IsSuccess ? " (done)" : $" (failed: {Error})" : " (running)");
}
