using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Screens;

namespace Quorbel.Client.Account;

/// <summary>The "Boot" screen: the splash and its hand-over to "inGame".</summary>
public sealed class BootScreen : IScreen
{
    public const string ScreenName = "Boot";

    public string Name => ScreenName;

    public void Build(EngineHost host, Node root)
    {
        var view = new BootView(root);
        host.Managers.Register(new Boot(host, root, view), root);
    }
}
