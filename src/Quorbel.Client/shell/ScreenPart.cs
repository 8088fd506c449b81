using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>A screen part from a delegate, for features whose share is a few lines.</summary>
public sealed class ScreenPart(Action<ClientApp, Node> build) : IScreenPart
{
    public void Build(ClientApp app, Node root) => build(app, root);
}
