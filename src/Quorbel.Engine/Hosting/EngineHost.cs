using System.Collections;
using System.Numerics;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Managers;
using Quorbel.Engine.Randomness;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Screens;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Settings;
using Quorbel.Engine.Time;
using Quorbel.Engine.Tweens;
using Quorbel.Engine.Ui;
using Quorbel.Engine.Web;

namespace Quorbel.Engine.Hosting;

/// <summary>
/// Everything one client's engine holds: clock and frame loop, inbox, sequences, tweens, stored
/// settings, random generator, log, localisation, web access, manager registry, screens and the
/// canvas. Nothing is shared between hosts, so several clients can run in one process.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>Canvas reference size; the origin is at the centre and y points up.</summary>
    public static readonly Vector2 CanvasSize = new(1080, 1920);

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        Log = new GameLog(options.LoggerFactory);
        Clock = options.Clock ?? new ManualClock();
        Random = new GameRandom(options.Seed);
        Loop = new EngineLoop(Clock, Log, Random);
        Settings = new PlayerPrefs(options.SettingsPath, Log);
        Localization = new Localization(Log);
        if (options.LocalizationFolder is { } folder) Localization.LoadFolder(folder);
        var http = options.HttpClient ?? (options.HttpHandler is { } h ? new HttpClient(h, disposeHandler: true) : new HttpClient());
        if (options.HttpClient is null) http.Timeout = options.HttpTimeout;
        Web = new WebRequests(http, Loop.Inbox, Log, ownsClient: options.HttpClient is null);
        Canvas = new Canvas("Canvas", CanvasSize);
        Input = new UiInput(Canvas, options.Clipboard);
        Ui = new UiDriver(Input);
        Managers = new ManagerRegistry(Log, () => Screens?.CurrentRoot);
        Screens = new ScreenManager(this);

        // Background screen loads advance before any other per-frame update.
        Loop.OnUpdate += Screens.Update;
        // Caret blink, scroll coasting and spring-back advance with the frame clock.
        Loop.OnUpdate += () => Input.Update((float)Loop.DeltaTime);
        // A crash loses at most the settings changed in the last frame.
        Loop.FrameEnded += Settings.Save;
        Loop.Quitting += Settings.Save;
    }

    public IClock Clock { get; }

    public EngineLoop Loop { get; }

    public MainThreadInbox Inbox => Loop.Inbox;

    public SequenceRunner Sequences => Loop.Sequences;

    public TweenRunner Tweens => Loop.Tweens;

    public PlayerPrefs Settings { get; }

    public GameRandom Random { get; }

    public GameLog Log { get; }

    public Localization Localization { get; }

    public WebRequests Web { get; }

    public ManagerRegistry Managers { get; }

    public ScreenManager Screens { get; }

    /// <summary>The root of everything drawn; screens are built under it.</summary>
    public Canvas Canvas { get; }

    /// <summary>Pointer and keyboard routing into the canvas; the desktop feeds it, tests use <see cref="Ui"/>.</summary>
    public UiInput Input { get; }

    /// <summary>Acts on the canvas like a player (click, type, read texts) through <see cref="Input"/>.</summary>
    public UiDriver Ui { get; }

    public double Time => Loop.Time;

    public double DeltaTime => Loop.DeltaTime;

    public long FrameCount => Loop.FrameCount;

    public T? Get<T>() where T : class => Managers.Get<T>();

    public SequenceHandle Start(IEnumerator routine, Node? owner = null) => Sequences.Start(routine, owner);

    public void Stop(SequenceHandle? handle) => Sequences.Stop(handle);

    public string TransText(string key) => Localization.TransText(key);

    public void Step(double dt = EngineLoop.DefaultStep) => Loop.Step(dt);

    public void RunManual(double seconds, double step = EngineLoop.DefaultStep) => Loop.RunManual(seconds, step);

    public bool RunUntil(Func<bool> condition, TimeSpan realTimeout, double step = EngineLoop.DefaultStep) =>
        Loop.RunUntil(condition, realTimeout, step);

    public void Dispose()
    {
        Settings.Save();
        Web.Dispose();
    }
}
