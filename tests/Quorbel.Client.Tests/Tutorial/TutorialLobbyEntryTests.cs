using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Engine.Logging;

namespace Quorbel.Client.Tests.Tutorial;

public class TutorialLobbyEntryTests
{
    [Fact]
    public void The_right_column_opens_the_demo_and_starts_the_tutorial_match()
    {
        using var app = new ClientApp(new ClientOptions
        {
            Engine = new Engine.Hosting.EngineHostOptions { Clock = new Engine.Time.ManualClock(), LoggerFactory = new MemoryLog() },
            BackendAddress = "http://127.0.0.1:" + Account.LoopbackServer.FreePort(),
        });
        app.InGame.UseGameParts();
        app.LoadInGame();
        var ui = app.Host.Ui;
        Assert.Equal("p_side_right", ui.Find("btn_tutorial").Parent!.Name);
        Assert.Equal("p_side_right", ui.Find("btn_demo").Parent!.Name);

        // As after sign-in: the sign-in screen gone, the lobby shown.
        ui.Find("p_login").SetActive(false);
        app.Get<LobbyManager>()!.p_lobby.SetActive(true);
        app.Get<Quorbel.Client.Shell.UIManager>()!.CloseLoading();

        ui.Click("btn_demo");
        Assert.True(ui.IsShown("p_demo"));
        app.RunManual(3);
        Assert.True(app.Get<Demo>()!.step >= 1);
        ui.Click("p_demo/panel/btn_close");
        app.RunManual(0.5);
        Assert.False(ui.IsShown("p_demo"));

        ui.Click("btn_tutorial");
        var gm = app.Get<GameManager>()!;
        Assert.True(gm.isTutorial);
        Assert.True(ui.IsShown("p_tuto_start"));
        Assert.True(ui.IsShown("p_game"));
        Assert.False(ui.IsShown("p_lobby"));
        app.RunManual(9);
        Assert.False(ui.IsShown("p_tuto_start"));
        Assert.Equal(1, app.Get<TutorialManager>()!.step);
        ui.Click("btn_bell_tutorial");
        Assert.True(gm.isPushStart);
    }
}
