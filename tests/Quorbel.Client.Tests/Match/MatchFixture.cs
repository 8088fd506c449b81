using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Haptics;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Tests.Match;

/// <summary>One client with the match screen built, on the manual clock, and helpers to seat and deal.</summary>
public sealed class MatchFixture : IDisposable, IGameResultSink
{
    private readonly ClientFixture client;

    public MatchFixture(int seed = 7, string localId = "me", IRelayClient? relay = null)
    {
        client = new ClientFixture(seed, relay: relay);
        App = client.App;
        Host = App.Host;
        Db = App.Db;
        Db.id = localId;
        for (var t = 0; t < ImageDB.TierCount; t++) Db.ai_skill.Add(new JsonObject { ["min"] = 0.3, ["max"] = 0.9 });
        Gm = App.Get<GameManager>()!;
        Gm.Results = this;
        Root = Host.Screens.CurrentRoot!;
    }

    public ClientApp App { get; }
    public EngineHost Host { get; }
    public Node Root { get; }
    public DBManager Db { get; }
    public RecordingHaptics Haptics => client.Haptics;
    public UIManager Ui => client.Ui;
    public GameManager Gm { get; }
    public List<string> Outcomes { get; } = new();

    /// <summary>The clips played on the effects player so far.</summary>
    public IEnumerable<string> Cues => client.ClipsOn(SoundManager.EffectsPlayerName);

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

    public void Dispose() => client.Dispose();
}
