using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Screens;

namespace Quorbel.Client.Account;

/// <summary>
/// The splash's logic: "inGame" loads in the background with activation held back; every frame the bar
/// shows the seconds since start × 0.5, and once more than 2 s have passed the new screen may take over.
/// A later return to "Boot" (after linking an account) passes straight through.
/// </summary>
public sealed class Boot
{
    public const string NextScreen = "inGame";
    public const double MinimumSeconds = 2.0;

    private readonly EngineHost host;
    private readonly BootView view;
    private readonly ScreenLoad load;

    public Boot(EngineHost host, Node root, BootView view)
    {
        this.host = host;
        this.view = view;
        load = host.Screens.LoadInBackground(NextScreen);
        load.AllowActivation = false;
        host.Loop.AddUpdate(Tick, root);
        Tick();
    }

    public Slider progressBar => view.ProgressBar;

    /// <summary>Seconds since the process started, as of the last frame.</summary>
    public double time { get; private set; }

    private void Tick()
    {
        if (load.IsDone) return;
        time = host.Time;
        view.ProgressBar.Value = (float)Math.Min(1.0, time * 0.5);
        if (time > MinimumSeconds) load.AllowActivation = true;
    }
}
