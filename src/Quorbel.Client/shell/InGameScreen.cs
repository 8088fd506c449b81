using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Screens;

namespace Quorbel.Client.Shell;

/// <summary>
/// The "inGame" screen: the sign-in screen, the lobby, the rooms and the match, built from the parts
/// each feature contributes. Adding a feature is one line: <c>app.InGame.Parts.Add(new LobbyPart());</c>
/// (or one more entry in <see cref="DefaultParts"/>). Loading the screen again builds every part anew.
/// </summary>
public sealed class InGameScreen : IScreen
{
    public const string ScreenName = "inGame";

    private readonly ClientApp app;

    public InGameScreen(ClientApp app)
    {
        this.app = app;
        Parts = DefaultParts();
    }

    public string Name => ScreenName;

    /// <summary>The parts in build order; the shell first, so every later part can reach <see cref="UIManager"/>.</summary>
    public List<IScreenPart> Parts { get; }

    public static List<IScreenPart> DefaultParts() => new()
    {
        new ShellPart(),
    };

    public void Build(EngineHost host, Node root)
    {
        root.Size = EngineHost.CanvasSize;
        foreach (var part in Parts.ToArray()) part.Build(app, root);
        foreach (var part in Parts.ToArray()) part.Built(app, root);
    }
}
