using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Match;
using Quorbel.Client.Match.Pending;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Tests.Match;

/// <summary>One client with the match screen built, on the manual clock, and helpers to seat and deal.</summary>
public sealed class MatchFixture : IDisposable, IGameResultSink
{
    public MatchFixture(int seed = 7, string localId = "me")
    {
        Host = new EngineHost(new EngineHostOptions { Seed = seed });
        Host.Localization.LoadEmbedded(typeof(GameManager).Assembly, "GoogleTable/");
        Root = Host.Canvas.Add(new Node("inGame"));
        Db = new DBManager(new ImageDB(), Host.Log) { id = localId };
        for (var t = 0; t < ImageDB.TierCount; t++) Db.ai_skill.Add(new JsonObject { ["min"] = 0.3, ["max"] = 0.9 });
        Sound = new SoundManager();
        Haptics = new RecordingHaptics();
        Ui = new UIManager(Host.Random);
        Gm = new GameManager(new MatchServices { Host = Host, Db = Db, Sound = Sound, Haptics = Haptics, Ui = Ui, Results = this }, Root);
    }

    public EngineHost Host { get; }
    public Node Root { get; }
    public DBManager Db { get; }
    public SoundManager Sound { get; }
    public RecordingHaptics Haptics { get; }
    public UIManager Ui { get; }
    public GameManager Gm { get; }
    public List<string> Outcomes { get; } = new();

    public void OnGameOver(GameManager gm, string outcome) => Outcomes.Add(outcome);

    public static JsonObject Player(string id, int hp = 100, int attack = 20, int def = 10, float critical = 0, bool ai = false,
        string team = "none", int tier = 5, int glove = 0) => new()
    {
        ["id"] = id, ["nick"] = id, ["flag"] = 0, ["glove"] = glove, ["level"] = 3, ["tier"] = tier, ["speed"] = 0.5,
        ["team"] = team, ["skin"] = new JsonObject { ["body"] = 1, ["hair"] = 2 }, ["clan"] = new JsonObject(),
        ["attack"] = attack, ["def"] = def, ["hp"] = hp, ["critical"] = critical, ["ai"] = ai,
    };

    /// <summary>Seats the players and puts the match straight into play (no start sequence, no dealing loop).</summary>
    public void SeatAndPlay(params JsonObject[] players)
    {
        Seat(players);
        Gm.p_game.Active = true;
        Gm.gameState = GameState.play;
    }

    public void Seat(params JsonObject[] players)
    {
        var list = new JsonArray();
        foreach (var p in players) list.Add(p);
        Gm.ShowPlayers(list.ToJsonString());
    }

    /// <summary>Deals a card of the given picture kinds into the next slot.</summary>
    public void Deal(params int[] kinds) => Gm.ShowCard(new CardMessage(kinds.Length, kinds).ToJson());

    public void Run(double seconds) => Host.RunManual(seconds);

    public Brix_Player P(int seat) => Gm.brix_players[seat];

    public void Dispose() => Host.Dispose();
}
