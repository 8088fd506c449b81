using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The region panel's share of "inGame": its view, attached to the screen's <see cref="ChangeServer"/>
/// (the rooms part's when it made one, else one made here), drawn above the other screens.
/// </summary>
public sealed class RegionPart : IScreenPart
{
    private ServerChangeView? view;

    public void Build(ClientApp app, Node root) => view = new ServerChangeView(root, app.Host.Localization);

    public void Built(ClientApp app, Node root)
    {
        if (view is null) return;
        var managers = app.Host.Managers;
        if (!managers.Has<ChangeServer>())
        {
            var made = new ChangeServer(app, app.Platform.Relay);
            managers.Register(made, view.p_server_change);
            view.p_server_change.Destroyed += _ => made.Detach();
        }
        app.Get<ChangeServer>()!.AttachPanel(view);
        view.p_server_change.SetAsLastSibling();
        root.Find("shell")?.SetAsLastSibling();
    }
}
