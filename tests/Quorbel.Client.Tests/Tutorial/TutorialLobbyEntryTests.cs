/*
 * Drives the lobby's demo and tutorial buttons and its friends panel by clicks on the whole game's
 * scene, with no server. Each test starts its own app, calls ShowLobby before its first click, and
 * then moves time with RunManual, so a state that takes time is checked after enough seconds have
 * run. The second test carries one app through a tutorial, the lobby and a result screen, so its
 * later checks rest on the earlier clicks.
 */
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

    [Fact]
    public void After_the_tutorial_and_after_a_result_screen_the_friends_panel_stays_shut_and_opens_again_on_its_tab()
    {
        using var app = Support.WholeGameLobby.Start();
        var ui = app.Host.Ui;
        Support.WholeGameLobby.ShowLobby(app);
        var friends = app.Get<Quorbel.Client.Social.FriendManager>()!;
        ui.Click("btn_friend");
        app.RunManual(0.6);
        Assert.True(ui.IsShown("p_friend"));

        // A match started while the panel is open (as an invitation does) puts it away; the tutorial plays to its
        // end and returns to the lobby.
        app.Get<TutorialManager>()!.StartTuto();
        var gm = app.Get<GameManager>()!;
        var bell = ui.Find<Quorbel.Engine.Scene.Button>("btn_bell_tutorial");
        // Ends once isTutorial turns false; 1500 rounds of 0.1 s cap it at 150 s of game time, so
        // a stuck tutorial fails the assert below instead of hanging.
        for (var i = 0; i < 1500 && gm.isTutorial; i++)
        {
            // The bell is locked between steps, so it is clicked only while it can take a push.
            if (bell.ActiveInHierarchy && bell.Interactable) ui.Click("btn_bell_tutorial");
            app.RunManual(0.1);
        }
        Assert.False(gm.isTutorial);
        Assert.True(ui.IsShown("p_lobby"));
        Assert.False(ui.IsShown("p_friend"));

        ui.Click("btn_friend");
        app.RunManual(0.6);
        Assert.True(ui.IsShown("p_friend"));
        Assert.Equal([true, false, false], friends.img_tabs.Select(t => t.Active));
        ui.Click("btn_close_friend");
        app.RunManual(0.6);

        // Leaving a result screen for the lobby leaves the panel shut too.
        var results = app.Get<GameOverManager>()!;
        // The result screen is switched on by hand, so no match has to be played to its result
        // first.
        results.View.p_result.Active = true;
        results.View.btn_result_exit.Active = true; // as when the result has been counted
        ui.Click("btn_result_exit");
        app.RunManual(0.6);
        Assert.True(ui.IsShown("p_lobby"));
        Assert.False(ui.IsShown("p_friend"));
    }
}
