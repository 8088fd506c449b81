namespace Quorbel.Platform;

/// <summary>A <see cref="PlatformOperation"/> with a result, readable once it succeeded.</summary>
public sealed class PlatformOperation<T> : PlatformOperation
{
    private T? result;

    public PlatformOperation(string name) : base(name)
    {
    }

    /// <summary>The result; the type's default unless the operation succeeded.</summary>
    public T? Result => IsSuccess ? result : default;

    /// <summary>Marks the operation successful with its result. Call on the main thread.</summary>
    public void Succeed(T value)
    {
        if (IsDone) return;
        result = value;
        Finish(true, false, null);
    }

    public static PlatformOperation<T> FromResult(string name, T value)
    {
        var op = new PlatformOperation<T>(name);
        op.Succeed(value);
        return op;
    }

    public static PlatformOperation<T> Failed(string name, string error)
    {
        var op = new PlatformOperation<T>(name);
        op.Fail(error);
        return op;
    }
}
