using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Screens;

/// <summary>
/// Loads screens under the canvas. Loading a screen throws away the previous one: its node tree is
/// destroyed (which ends the sequences, tweens and updates bound to it) and its managers are dropped;
/// then the new screen is built from scratch.
/// </summary>
public sealed class ScreenManager
{
    private readonly Dictionary<string, IScreen> screens = new(StringComparer.Ordinal);
    private readonly EngineHost host;
    private ScreenLoad? pending;

    public ScreenManager(EngineHost host) => this.host = host;

    public IScreen? Current { get; private set; }

    public string? CurrentName => Current?.Name;

    /// <summary>The root node of the loaded screen, a child of the canvas named after the screen.</summary>
    public Node? CurrentRoot { get; private set; }

    /// <summary>Raised after a screen has been built, with its name.</summary>
    public event Action<string>? Loaded;

    public IReadOnlyCollection<string> Names => screens.Keys;

    public void Register(IScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screens[screen.Name] = screen;
    }

    /// <summary>Replaces the current screen now.</summary>
    public void Load(string name)
    {
        var screen = Find(name);
        if (pending is not null) { pending.IsDone = true; pending = null; }
        Activate(screen);
    }

    /// <summary>
    /// Starts loading a screen in the background. Set <see cref="ScreenLoad.AllowActivation"/> to false
    /// right away to hold it back; it activates on the first frame where activation is allowed.
    /// </summary>
    public ScreenLoad LoadInBackground(string name)
    {
        Find(name);
        if (pending is not null) pending.IsDone = true;
        pending = new ScreenLoad(name, host.FrameCount);
        return pending;
    }

    /// <summary>Advances a background load; the host runs it first among the per-frame updates.</summary>
    internal void Update()
    {
        var load = pending;
        if (load is null || load.IsDone) return;
        if (host.FrameCount <= load.RequestedFrame) return;
        load.Progress = 0.9;
        if (!load.AllowActivation) return;
        pending = null;
        Activate(Find(load.ScreenName));
        load.Progress = 1;
        load.Activated = true;
        load.IsDone = true;
    }

    private IScreen Find(string name) =>
        screens.TryGetValue(name, out var s) ? s : throw new ArgumentException($"no screen named '{name}'", nameof(name));

    private void Activate(IScreen screen)
    {
        var old = CurrentRoot;
        CurrentRoot = null;
        Current = null;
        old?.Destroy();
        host.Managers.ClearScreen();
        var root = host.Canvas.Add(new Node(screen.Name));
        CurrentRoot = root;
        Current = screen;
        screen.Build(host, root);
        Loaded?.Invoke(screen.Name);
    }
}
