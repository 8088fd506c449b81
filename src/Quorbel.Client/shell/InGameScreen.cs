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
        new Match.MatchPart(),
    };

    /// <summary>
    /// The whole game as a player starts it: sign-in and the lobby right after the shell, then the
    /// match, the currencies and quests, the result screen that a match hands over to, and the rooms
    /// (quick play, the relay connection, regions).
    /// </summary>
    public static List<IScreenPart> GameParts() => new()
    {
        new ShellPart(),
        new Account.AccountPart(),
        new Match.MatchPart(),
        new Economy.AdsPart(),
        new Economy.EconomyPart(),
        new Economy.RewardsPart(),
        new Lobby.ProfilePart(),
        new Ranking.RankingPart(),
        new Economy.ShopPart(),
        new Match.GameOverPart(),
        new Rooms.RoomsPart(),
        new SettingsPart(),
        new Clan.ClanPart(),
        new Rooms.WaitingRoomPart(),
        new Social.SocialPart(),
        new Match.TutorialPart(),
    };

    /// <summary>Makes sure every part of the whole game is in, keeping parts a caller added and their order.</summary>
    public void UseGameParts()
    {
        var present = Parts.Select(p => p.GetType()).ToHashSet();
        var index = 0;
        foreach (var part in GameParts())
        {
            var at = Parts.FindIndex(p => p.GetType() == part.GetType());
            if (at >= 0) { index = at + 1; continue; }
            Parts.Insert(Math.Min(index, Parts.Count), part);
            index++;
        }
    }

    public void Build(EngineHost host, Node root)
    {
        root.Size = EngineHost.CanvasSize;
        foreach (var part in Parts.ToArray()) part.Build(app, root);
        foreach (var part in Parts.ToArray()) part.Built(app, root);
    }
}
