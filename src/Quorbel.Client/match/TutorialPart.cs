using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>
/// The tutorial's and the demo's share of "inGame": <see cref="TutorialManager"/> on the match screen,
/// the how-to-play panel with <see cref="Demo"/>, and their two entries in the lobby's right column.
/// Add after the match part.
/// </summary>
public sealed class TutorialPart : IScreenPart
{
    public const int TutorialOrder = 80;
    public const int DemoOrder = 85;

    public void Build(ClientApp app, Node root)
    {
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the tutorial");
        var gm = app.Host.Managers.Has<GameManager>() ? app.Get<GameManager>()! : throw new InvalidOperationException("the match part builds before the tutorial");
        var loc = app.Host.Localization;
        var view = new TutorialView(gm, ui.p_tuto_start, loc);
        app.Host.Managers.Register(new TutorialManager(app.Host, app.Db, ui, gm, view, root), view.obj_finger);

        var demoView = new DemoView(root, loc);
        var demo = new Demo(app.Host, ui, app.Sound, app.Platform.Audio, demoView);
        app.Host.Managers.Register(demo, demoView.p_demo);
    }

    public void Built(ClientApp app, Node root)
    {
        var tutorial = app.Get<TutorialManager>()!;
        var demo = app.Get<Demo>()!;
        if (app.Host.Managers.Has<GameOverManager>()) tutorial.go = app.Get<GameOverManager>();
        demo.View.btn_start_tuto.Clicked += () =>
        {
            demo.CloseDemo();
            tutorial.StartTuto();
        };
        // The how-to-play panel sits above the lobby and its panels; the shell stays on top.
        demo.View.p_demo.SetAsLastSibling();
        root.Find("shell")?.SetAsLastSibling();

        if (!app.Host.Managers.Has<LobbyManager>() || app.Get<LobbyManager>() is not { } lobby) return;
        lobby.View.AddSideButton("btn_tutorial", "icon/play", TutorialOrder).Clicked += tutorial.StartTuto;
        lobby.View.AddSideButton("btn_demo", "icon/star", DemoOrder).Clicked += demo.OpenDemo;
    }
}
