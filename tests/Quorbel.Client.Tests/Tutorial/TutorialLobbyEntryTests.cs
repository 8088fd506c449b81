using Quorbel.Client.Lobby;
using Quorbel.Client.Match;

namespace Quorbel.Client.Tests.Tutorial;

public class TutorialLobbyEntryTests
{
    [Fact]
    public void The_right_column_opens_the_demo_and_starts_the_tutorial_match()
    {
        using var app = Support.WholeGameLobby.Start();
        var ui = app.Host.Ui;
        Assert.Equal("p_side_right", ui.Find("btn_tutorial").Parent!.Name);
        Assert.Equal("p_side_right", ui.Find("btn_demo").Parent!.Name);

        Support.WholeGameLobby.ShowLobby(app);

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
