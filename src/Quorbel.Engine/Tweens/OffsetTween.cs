using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tweens;

/// <summary>
/// Punch and shake: an offset around the value read at the start, which the tween returns to exactly at its end.
/// </summary>
public sealed class OffsetTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, double, T> offsetAt;
    private readonly Action? onBegin;
    private T start = default!;

    internal OffsetTween(Node? target, Func<T> getter, Action<T> setter, double duration, Func<T, double, T> offsetAt, Action? onBegin = null)
        : base(target, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.offsetAt = offsetAt;
        this.onBegin = onBegin;
        SetEase(Ease.Linear);
    }

    public T StartValue => start;

    protected override void Begin()
    {
        start = getter();
        onBegin?.Invoke();
    }

    protected override void Apply(double eased, double progress) => setter(offsetAt(start, eased));

    protected override void End() => setter(start);
}
