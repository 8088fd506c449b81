using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// One feature's share of the "inGame" screen: it builds its views under the screen root and registers
/// its managers with <c>app.Host.Managers</c>. Parts build in the order they were added.
/// </summary>
public interface IScreenPart
{
    void Build(ClientApp app, Node root);

    /// <summary>Runs after every part has built (for links between parts and for draw order).</summary>
    void Built(ClientApp app, Node root)
    {
    }
}
