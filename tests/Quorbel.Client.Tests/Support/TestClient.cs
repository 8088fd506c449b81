using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Ui;
using Quorbel.Platform;
using Quorbel.Platform.Auth;

namespace Quorbel.Client.Tests.Support;

/// <summary>One client on the manual clock with its own data folder (settings, kept sign-in, bundle cache), started from "Boot".</summary>
public sealed class TestClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly HttpClient http = new();

    public TestClient(Uri server, string dataFolder)
    {
        DataFolder = dataFolder;
        Auth = NetworkAuthClient.Create(http, server, dataFolder);
        App = new ClientApp(
            new ClientOptions
            {
                BackendAddress = server.ToString().TrimEnd('/'),
                Engine = new EngineHostOptions { SettingsPath = Path.Combine(dataFolder, "settings.json"), HttpTimeout = TimeSpan.FromSeconds(30) },
            },
            new PlatformServices { Auth = Auth });
        App.LoadBoot();
    }

    public string DataFolder { get; }
    public ClientApp App { get; }
    public NetworkAuthClient Auth { get; }
    public UiDriver Ui => App.Host.Ui;
    public DBManager Db => App.DB();

    /// <summary>Frames of 1/60 s (manual clock) until the condition holds; fails after 20 s of real time.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(App.RunUntil(condition, Patience), "timed out waiting for " + what);
    }

    /// <summary>Lets panel motions finish.</summary>
    public void Settle() => App.RunManual(0.6);

    public bool LobbyReady => App.Host.Screens.CurrentName == "inGame" && App.Get<LobbyManager>() is { IsReady: true } && Ui.IsShown("p_lobby") && !Ui.IsShown("p_load");

    /// <summary>Waits for the lobby and closes today's calendar, which opens by itself over it.</summary>
    public void WaitForLobby(string what = "the lobby")
    {
        WaitFor(() => LobbyReady, what);
        DailyCalendar.CloseIfShown(App, Ui);
    }

    public bool SignInShown => Ui.IsShown("p_login") && !Ui.IsShown("p_load");

    /// <summary>Anonymous sign-in up to the nickname panel.</summary>
    public void GuestToNickPanel()
    {
        WaitFor(() => SignInShown && App.Get<ServiceManager>()?.initDone == true && Auth.HasReported, "the sign-in screen");
        Ui.Click("btn_guest_login");
        WaitFor(() => Ui.IsShown("p_enter_nick"), "the nickname panel");
        Settle();
    }

    public void CreateNick(string nick)
    {
        Ui.Type("if_nick", nick);
        Ui.Click("btn_create_nick");
    }

    /// <summary>The toast texts shown from now until the condition holds.</summary>
    public List<string> ToastsWhile(Func<bool> until, double maxSeconds = 10)
    {
        var seen = new List<string>();
        var ui = App.Get<UIManager>()!;
        void Note()
        {
            if (ui.p_toast.ActiveInHierarchy && (seen.Count == 0 || seen[^1] != ui.text_toast.Content)) seen.Add(ui.text_toast.Content);
        }
        // A toast already up counts, and at least one frame runs, however long this thread waited to get here.
        Note();
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        do
        {
            App.Host.Inbox.WaitForPost(TimeSpan.FromMilliseconds(5));
            App.Step();
            Note();
        }
        while (!until() && DateTime.UtcNow < deadline);
        return seen;
    }

    public void Dispose()
    {
        Auth.Dispose();
        App.Dispose();
        http.Dispose();
    }
}
