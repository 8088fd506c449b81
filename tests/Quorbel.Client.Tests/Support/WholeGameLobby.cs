using Quorbel.Client.Lobby;
using Quorbel.Engine.Logging;

namespace Quorbel.Client.Tests.Support;

/// <summary>The whole game's "inGame" with the lobby shown as after a sign-in, without a server.</summary>
internal static class WholeGameLobby
{
    public static ClientApp Start()
    {
        var app = new ClientApp(new ClientOptions
        {
            Engine = new Engine.Hosting.EngineHostOptions { Clock = new Engine.Time.ManualClock(), LoggerFactory = new MemoryLog() },
            BackendAddress = "http://127.0.0.1:" + Account.LoopbackServer.FreePort(),
        });
        app.InGame.UseGameParts();
        app.LoadInGame();
        return app;
    }

    /// <summary>As after sign-in: the sign-in screen gone, the lobby shown, the cover closed.</summary>
    public static void ShowLobby(ClientApp app)
    {
        app.Host.Ui.Find("p_login").SetActive(false);
        app.Get<LobbyManager>()!.p_lobby.SetActive(true);
        app.Get<Quorbel.Client.Shell.UIManager>()!.CloseLoading();
    }
}
