using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>
/// The match's share of "inGame": the match screen, <see cref="GameManager"/> and, when the client has
/// a relay connection, <see cref="RoomEventManager"/> (sending, and dispatching what the relay delivers).
/// </summary>
public sealed class MatchPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var ui = app.Host.Managers.Has<UIManager>() ? app.Get<UIManager>()! : throw new InvalidOperationException("the match screen needs the shell built first");
        RoomEventManager? events = null;
        if (app.Platform.Relay is { } relay)
        {
            var dispatcher = new RoomEventManager(app, relay);
            app.Host.Managers.Register(dispatcher);
            root.Destroyed += _ => dispatcher.Detach();
            events = dispatcher;
        }
        var view = MatchView.Build(root);
        var gm = new GameManager(MatchServices.From(app, ui, events), root);
        app.Host.Managers.Register(gm, view);
        // Throwing the screen away ends its match: nothing of it deals, judges or plays on a destroyed table.
        root.Destroyed += _ => gm.End(MatchEndReason.Unloaded);
    }

    public void Built(ClientApp app, Node root)
    {
        var gm = app.Get<GameManager>();
        if (gm is not null && gm.Results is null && app.Host.Managers.Has<IGameResultSink>())
            gm.Results = app.Get<IGameResultSink>();
    }
}
