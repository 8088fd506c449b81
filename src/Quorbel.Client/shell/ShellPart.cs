using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>The shell's share of "inGame": its view and the <see cref="UIManager"/>; the shell stays drawn above every other part.</summary>
public sealed class ShellPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var view = new ShellView(root);
        var ui = new UIManager(app, view, app.Sound);
        app.Host.Managers.Register(ui, view.Root);
    }

    public void Built(ClientApp app, Node root) => root.Find("shell")?.SetAsLastSibling();
}
