using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tweens;

/// <summary>A tween from a value read at its start to a fixed end value.</summary>
public sealed class PropertyTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, double, T> lerp;
    private T from = default!;

    public PropertyTween(Node? target, Func<T> getter, Action<T> setter, T to, double duration, Func<T, T, double, T> lerp)
        : base(target, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        To = to;
    }

    public T To { get; }

    public T From => from;

    /// <summary>Starts from a given value instead of the current one.</summary>
    public bool HasFixedStart { get; private set; }

    internal PropertyTween<T> StartingAt(T value)
    {
        from = value;
        HasFixedStart = true;
        return this;
    }

    protected override void Begin()
    {
        if (!HasFixedStart) from = getter();
    }

    protected override void Apply(double eased, double progress) => setter(lerp(from, To, eased));

    protected override void End() => setter(To);
}
