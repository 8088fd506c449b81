using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Quorbel.Art;
using Quorbel.Art.Sound;
using SoundBank = Quorbel.Art.Sound.SoundBank;
using Quorbel.Desktop.Audio;
using Quorbel.Desktop.Input;
using Quorbel.Desktop.Rendering;
using Quorbel.Desktop.Scripting;
using Quorbel.Desktop.Fonts;
using Quorbel.Client;
using Quorbel.Client.Shell;
using Quorbel.Client.Account;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Time;
using Quorbel.Engine.Ui;
using Quorbel.Platform;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// The game window: 540 × 960 by default, resizable, the 1080 × 1920 canvas letterboxed in it.
/// Each frame: the window's input goes to the interface, a script step runs (script mode), the
/// engine runs one frame on the real clock, then the scene is drawn. 60 frames a second without
/// waiting for the display, never letting the screen sleep, and running on when unfocused.
/// </summary>
public sealed class QuorbelGame : Game, IScriptHost
{
    private readonly DesktopOptions options;
    private readonly FontChoice fontChoice;
    private readonly DataFolders folders;
    private readonly ILoggerFactory loggerFactory;
    private readonly ServerConnection server;
    private readonly IReadOnlyList<ScriptCommand>? script;
    private readonly GraphicsDeviceManager graphics;
    private readonly List<(string File, Action<Exception?> Done)> screenshots = new();
    private readonly List<(string File, Action<Exception?> Done)> textDumps = new();

    private ClientApp app = null!;
    private EngineHost host = null!;
    private ArtLibrary art = null!;
    private DesktopInput input = null!;
    private FontSet fonts = null!;
    private TextureStore textures = null!;
    private SceneRenderer renderer = null!;
    private DesktopAudio audio = null!;
    private SdlPlatform? sdl;
    private NetworkServices? network;
    private ScriptRunner? runner;
    private int lastWidth, lastHeight;
    private Uri? serverAddress;
    private bool readyReported;

    public QuorbelGame(DesktopOptions options, FontChoice fontChoice, DataFolders folders, ILoggerFactory loggerFactory,
        ServerConnection server, IReadOnlyList<ScriptCommand>? script)
    {
        this.options = options;
        this.fontChoice = fontChoice;
        this.folders = folders;
        this.loggerFactory = loggerFactory;
        this.server = server;
        this.script = script;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Quorbel";
    }

    /// <summary>The process exit code once the window has closed.</summary>
    public int ExitCode { get; private set; }

    public ClientApp App => app;

    public EngineHost Host => host;

    public SceneRenderer Renderer => renderer;

    public DesktopAudio Audio => audio;

    /// <summary>Called once per frame after the engine step and before drawing.</summary>
    public event Action<GameTime>? AfterUpdate;

    /// <summary>Stage timings of every frame (benchmarks switch recording on).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Longest the window waits for the built-in server before the client starts without it.</summary>
    public static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(20);

    protected override void Initialize()
    {
        Directory.CreateDirectory(folders.Root);
        audio = new DesktopAudio(new SoundBank(), new Engine.Logging.GameLog(loggerFactory), enabled: !options.Mute, SoundDevices.OfThisMachine());
        audio.WarmUp();
        // The client is set up with the server's address: a configured one, or the embedded server's, whose
        // port is bound before it starts (elsewhere this waits for its start).
        var address = server.WaitForAddress(ServerStartLimit);
        var target = address ?? new Uri("http://127.0.0.1:5080/");
        serverAddress = address;
        sdl = new SdlPlatform();
        network = new NetworkServices(target, folders.Root);
        // No ad network on the desktop: rewarded videos and interstitials are our own sponsor cards.
        var houseAds = new Platform.Ads.HouseAdsClient();
        app = new ClientApp(
            new ClientOptions
            {
                Engine = new EngineHostOptions { Clock = new RealClock(ProcessAge()), LoggerFactory = loggerFactory, SettingsPath = folders.Settings, Clipboard = sdl.Clipboard },
                BackendAddress = target.AbsoluteUri.TrimEnd('/'),
            },
            network.Platform(audio, houseAds));
        host = app.Host;
        network.Attach(host.Inbox, host.Log);
        // As a platform sign-in SDK does, the kept sign-in is restored from the start, during the splash;
        // the sign-in step later finds the user already reported instead of waiting for the round trip.
        network.Auth.Start(host.Inbox, host.Log);
        host.Screens.Loaded += OnScreenLoaded;
        app.QuitRequested += RequestClose;
        houseAds.Attach(host);
        if (address is null) host.Log.LogError("no server: " + (server.Failure ?? "the built-in server did not start in time"));
        base.Initialize();
    }

    protected override void LoadContent()
    {
        fonts = new FontSet(fontChoice);
        host.Canvas.TextMeasurer = new FontTextMeasurer(fonts);
        art = new ArtLibrary(folders.ArtCache);
        textures = new TextureStore(GraphicsDevice, art, host.Log)
        {
            Downloaded = key => app.Pictures().TryGet(key, out var png) ? png : null,
        };
        renderer = new SceneRenderer(GraphicsDevice, textures, fonts);
        input = new DesktopInput(Window, host.Input) { IgnoreDevices = script is not null };
        _ = new KeyShortcuts(host.Input);
        if (sdl is not null) sdl.Composition = input.OnComposition;
        UpdateCanvasSize();

        app.LoadBoot();

        if (script is not null) runner = new ScriptRunner(script, this);
        Exiting += (_, _) => host.Loop.NotifyQuit();
    }

    private volatile bool closeRequested;

    /// <summary>Asks the window to close at its next frame; safe from any thread (signal handlers use it).</summary>
    public void RequestClose() => closeRequested = true;

    protected override void Update(GameTime gameTime)
    {
        Timings.FrameStarted();
        if (closeRequested) { closeRequested = false; Quit(ExitCode); }
        UpdateCanvasSize();
        input.Update(IsActive);
        runner?.Tick();
        audio.Pump();
        var start = Timings.StageStarted();
        host.Step(gameTime.ElapsedGameTime.TotalSeconds);
        Timings.UpdateEnded(start);
        AfterUpdate?.Invoke(gameTime);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (textDumps.Count > 0) DumpTexts();
        var start = Timings.StageStarted();
        renderer.Draw(host.Canvas);
        Timings.DrawEnded(start);
        if (screenshots.Count > 0)
        {
            foreach (var (file, done) in screenshots.ToArray())
            {
                Exception? error = null;
                try { Screenshot.Save(GraphicsDevice, file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException) { error = e; }
                done(error);
            }
            screenshots.Clear();
        }
        base.Draw(gameTime);
    }

    // The same frame three times: without text fills, with them marked, then as shown (which stays on screen).
    private void DumpTexts()
    {
        SkiaSharp.SKBitmap? behind = null, marked = null, frame = null;
        var runs = new List<DrawnTextRun>();
        try
        {
            renderer.Pass = TextPass.Hidden;
            renderer.Draw(host.Canvas);
            behind = Screenshot.Read(GraphicsDevice);
            renderer.Pass = TextPass.Marked;
            renderer.Draw(host.Canvas);
            marked = Screenshot.Read(GraphicsDevice);
            renderer.Pass = TextPass.Normal;
            renderer.Recorded = runs;
            renderer.Draw(host.Canvas);
            renderer.Recorded = null;
            frame = Screenshot.Read(GraphicsDevice);
            foreach (var (file, done) in textDumps.ToArray())
            {
                Exception? error = null;
                try { TextDump.Write(file, runs, frame, marked, behind); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException) { error = e; }
                done(error);
            }
        }
        finally
        {
            renderer.Pass = TextPass.Normal;
            renderer.Recorded = null;
            textDumps.Clear();
            behind?.Dispose();
            marked?.Dispose();
            frame?.Dispose();
        }
    }

    protected override void EndDraw()
    {
        var start = Timings.StageStarted();
        base.EndDraw();
        Timings.PresentEnded(start);
        if (!readyReported && InteractiveScreen() is { } screen)
        {
            readyReported = true;
            Console.WriteLine(ReadyLine(screen));
        }
    }

    /// <summary>How long ago the process started: the engine's clock counts from then, as the splash's timing does.</summary>
    private static TimeSpan ProcessAge()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    /// <summary>"sign-in" or "lobby" once the first screen after the splash takes input (drawn, no loading cover over it).</summary>
    private string? InteractiveScreen()
    {
        var ui = host.Ui;
        if (host.Screens.CurrentName != Client.Shell.InGameScreen.ScreenName || ui.IsShown("p_load")) return null;
        if (host.Managers.Has<Client.Lobby.LobbyManager>() && host.Managers.Get<Client.Lobby.LobbyManager>()!.IsReady && ui.IsShown("p_lobby")) return "lobby";
        // The sign-in screen counts once the service has said nobody is signed in; a kept sign-in goes on to the lobby.
        var service = host.Managers.Has<ServiceManager>() ? host.Managers.Get<ServiceManager>() : null;
        return service is { initDone: true, user: null } && network?.Auth.HasReported == true && ui.IsShown("p_login") ? "sign-in" : null;
    }

    /// <summary>
    /// The one line printed when the first screen after the splash takes input: which screen, how long
    /// after the process started, and what the window uses.
    /// </summary>
    private string ReadyLine(string screen)
    {
        var since = ProcessAge();
        var pp = GraphicsDevice.PresentationParameters;
        var serverText = serverAddress is null || server.Failure is not null ? "no server (" + (server.Failure ?? "the built-in server did not start in time") + ")"
            : server.IsEmbedded ? $"built-in server on {serverAddress}" : $"server {serverAddress}";
        var sound = audio.IsAvailable ? "sound on" : $"sound off ({audio.OffReason})";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Quorbel: ready ({screen}) {since.TotalSeconds:0.00} s after start: window {pp.BackBufferWidth}x{pp.BackBufferHeight}, {serverText}, data in {folders.Root}, {sound}");
    }

    /// <summary>The sign-in screen's service manager states what it asks of the process; the window follows it.</summary>
    private void OnScreenLoaded(string screen)
    {
        if (!host.Managers.Has<ServiceManager>()) return;
        var process = host.Managers.Get<ServiceManager>()!.Process;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, process.TargetFrameRate));
        if (graphics.SynchronizeWithVerticalRetrace != process.VSync)
        {
            graphics.SynchronizeWithVerticalRetrace = process.VSync;
            graphics.ApplyChanges();
        }
        InactiveSleepTime = process.RunInBackground ? TimeSpan.Zero : TimeSpan.FromMilliseconds(20);
        if (process.NeverSleep) sdl?.KeepScreenAwake();
        AppliedProcess = process;
    }

    /// <summary>The process settings last applied from the service manager (null before the sign-in screen).</summary>
    public ProcessSettings? AppliedProcess { get; private set; }

    private void UpdateCanvasSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var bounds = Window.ClientBounds;
        // Follow the window when it is resized: the back buffer matches the client area.
        if (bounds.Width > 0 && bounds.Height > 0 && (bounds.Width != pp.BackBufferWidth || bounds.Height != pp.BackBufferHeight)
            && (bounds.Width != lastWidth || bounds.Height != lastHeight))
        {
            lastWidth = bounds.Width;
            lastHeight = bounds.Height;
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }
        host.Canvas.SetWindowSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
    }

    // ---- script host ----

    double IScriptHost.Time => host.Time;

    UiDriver IScriptHost.Driver => host.Ui;

    public void RequestScreenshot(string file, Action<Exception?> done) => screenshots.Add((file, done));

    public void RequestTextDump(string file, Action<Exception?> done) => textDumps.Add((file, done));

    public void ChangeLanguage(string code)
    {
        var index = Engine.Localisation.Localization.LocaleCodes.ToList().IndexOf(code);
        if (index < 0) throw new ArgumentException($"no language '{code}'");
        // As choosing the flag of that language does on this machine.
        app.DB().flag = index;
        host.Settings.SetInt("flag", index);
        app.Get<LanguageManager>()?.ChangeRoutine();
    }

    public void SeedAccount(IReadOnlyDictionary<string, long> values, Action<Exception?> done)
    {
        var (seeds, uid) = SeedTarget();
        Task.Run(() => seeds.AccountAsync(uid, values)).ContinueWith(t => host.Inbox.Post(() =>
        {
            // As after a reconnect: the lobby is built anew from the account record the server now holds.
            if (t.Exception is null) app.LoadInGame();
            done(t.Exception?.GetBaseException());
        }));
    }

    public void SeedMail(string senderNick, string text, Action<Exception?> done)
    {
        var (seeds, uid) = SeedTarget();
        var now = app.Get<UIManager>()?.GetTime() ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Task.Run(() => seeds.Mail(uid, senderNick, text, text, now)).ContinueWith(t => host.Inbox.Post(() => done(t.Exception?.GetBaseException())));
    }

    private (ScriptSeeds Seeds, string Uid) SeedTarget()
    {
        var seeds = server.Seeds ?? throw new InvalidOperationException("seeds go to the built-in server only (not with --server, nor before it has started)");
        var uid = app.DB().id;
        if (string.IsNullOrEmpty(uid)) throw new InvalidOperationException("no player is signed in yet");
        return (seeds, uid);
    }

    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Exit();
    }

    protected override void UnloadContent()
    {
        audio?.Dispose();
        sdl?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        app?.Dispose();
        // After the engine has run its quit handlers, so their database writes are still sent.
        if (network is not null && !network.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
            Console.Error.WriteLine("Quorbel: the network clients did not close within 5 s");
        network = null;
        base.UnloadContent();
    }
}
