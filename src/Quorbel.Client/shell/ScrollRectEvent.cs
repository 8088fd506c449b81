using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// Passes on a scroll view's begin-drag, drag and end-drag (the engine already routes drags over the
/// view's rows to the view itself), and hides its <see cref="loading"/> indicator when a drag ends.
/// </summary>
public sealed class ScrollRectEvent : IDisposable
{
    private readonly Action<ScrollRect> begin;
    private readonly Action<ScrollRect> drag;
    private readonly Action<ScrollRect> end;

    public ScrollRectEvent(ScrollRect scrollRect, Node? loading = null)
    {
        ScrollRect = scrollRect ?? throw new ArgumentNullException(nameof(scrollRect));
        this.loading = loading;
        begin = s => OnBeginDrag?.Invoke(s);
        drag = s => OnDrag?.Invoke(s);
        end = s =>
        {
            OnEndDrag?.Invoke(s);
            this.loading?.SetActive(false);
        };
        scrollRect.BeginDrag += begin;
        scrollRect.Drag += drag;
        scrollRect.EndDrag += end;
    }

    public ScrollRect ScrollRect { get; }

    /// <summary>The indicator hidden at the end of every drag.</summary>
    public Node? loading;

    public event Action<ScrollRect>? OnBeginDrag;

    public event Action<ScrollRect>? OnDrag;

    public event Action<ScrollRect>? OnEndDrag;

    public void Dispose()
    {
        ScrollRect.BeginDrag -= begin;
        ScrollRect.Drag -= drag;
        ScrollRect.EndDrag -= end;
    }
}
