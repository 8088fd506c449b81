using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>Scrolls a background picture while it is visible: its texture's vertical offset follows the elapsed time × <see cref="speed"/>.</summary>
public sealed class LoopBG : IDisposable
{
    private readonly IDisposable update;

    public LoopBG(EngineHost host, Image image, float speed)
    {
        ArgumentNullException.ThrowIfNull(host);
        Image = image ?? throw new ArgumentNullException(nameof(image));
        this.speed = speed;
        // Owner-bound: runs only while the picture is shown and ends with it.
        update = host.Loop.AddUpdate(() =>
        {
            // The texture repeats, so only the fraction matters; keeping it small keeps it precise.
            var offset = host.Time * this.speed;
            Image.UvOffset = Image.UvOffset with { Y = (float)(offset - Math.Floor(offset)) };
        }, image);
    }

    public Image Image { get; }

    /// <summary>Texture heights per second.</summary>
    public float speed;

    public void Dispose() => update.Dispose();
}
