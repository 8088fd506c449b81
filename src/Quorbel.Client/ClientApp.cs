using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Localisation;
using Quorbel.Platform;
using Quorbel.Platform.Opening;

namespace Quorbel.Client;

/// <summary>
/// One client: its engine, its outside parties, its backend client and its screens. Everything a
/// client holds hangs off this object and nothing is static, so several clients run side by side in
/// one process.
/// </summary>
public sealed class ClientApp : IDisposable
{
    public ClientApp(ClientOptions? options = null, PlatformServices? platform = null)
    {
        Options = options ?? new ClientOptions();
        Platform = platform ?? new PlatformServices();
        Host = new EngineHost(Options.Engine);
        if (Options.Engine.LocalizationFolder is null)
            Host.Localization.LoadEmbedded(typeof(ClientApp).Assembly, Localization.TableName + "/");
        WallClock = Options.WallClock ?? TimeProvider.System;
        UrlOpener = Platform.UrlOpener ?? new SystemUrlOpener(Host.Log);
        Db = new DBManager(new ImageDB(), Host.Log);
        Backend = new BackendClient(Host.Web, Host.Log, Options.BackendAddress, () => Platform.Auth?.CurrentUser?.IdToken);

        // The sound board keeps its players across screen loads.
        Sound = new SoundManager(Platform.Audio, Platform.Haptics, Host.Log);
        Sound.ApplyStoredSettings(Host.Settings);
        Host.Managers.Register(Sound, persistent: true);

        InGame = new InGameScreen(this);
        Host.Screens.Register(InGame);
        Host.Screens.Register(new BootScreen());
    }

    public ClientOptions Options { get; }

    public EngineHost Host { get; }

    public PlatformServices Platform { get; }

    public BackendClient Backend { get; }

    /// <summary>The signed-in player's profile store, with its picture tables.</summary>
    public DBManager Db { get; }

    /// <summary>The browser and mail opener (the platform's, else the system's).</summary>
    public IUrlOpener UrlOpener { get; }

    public TimeProvider WallClock { get; }

    public SoundManager Sound { get; }

    /// <summary>The "inGame" screen; features add their parts to <see cref="InGameScreen.Parts"/>.</summary>
    public InGameScreen InGame { get; }

    /// <summary>The player values for report mails; the profile store sets it once it exists.</summary>
    public Func<ReportProfile> ReportProfile { get; set; } = () => Shell.ReportProfile.Empty;

    /// <summary>Raised when the game asks to close (the window closes itself at its next frame).</summary>
    public event Action? QuitRequested;

    /// <summary>Asks the window to close the game.</summary>
    public void Quit()
    {
        Host.Log.Log("quit requested");
        QuitRequested?.Invoke();
    }

    /// <summary>The registered manager of the type (logs "no Singleton obj" when there is none).</summary>
    public T? Get<T>() where T : class => Host.Get<T>();

    /// <summary>
    /// Starts the game from the splash, which hands over to "inGame" with every part of the game
    /// (sign-in and the lobby right after the shell). Loading "inGame" directly builds only the parts added.
    /// </summary>
    public void LoadBoot()
    {
        InGame.UseGameParts();
        Host.Screens.Load(BootScreen.ScreenName);
    }

    /// <summary>Builds "inGame" anew now (first start, sign-out, reconnect).</summary>
    public void LoadInGame() => Host.Screens.Load(InGameScreen.ScreenName);

    public void Step(double dt = EngineLoop.DefaultStep) => Host.Step(dt);

    public void RunManual(double seconds, double step = EngineLoop.DefaultStep) => Host.RunManual(seconds, step);

    public bool RunUntil(Func<bool> condition, TimeSpan realTimeout) => Host.RunUntil(condition, realTimeout);

    public void Dispose() => Host.Dispose();
}
