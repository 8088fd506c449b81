using System.Globalization;
using System.Text.Json.Nodes;
using Quorbel.Client;
using Quorbel.Client.Match;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Platform;
using Quorbel.Protocol.Relay;
using Quorbel.Relay.InProcess;
using Quorbel.Server.Relay;

namespace Quorbel.Bench.Soak;

/// <summary>
/// One person's client of a soak match: a whole <see cref="ClientApp"/> on its own manual clock, wired to the shared
/// relay core with a jittering wire, a seeded hand that plays like a person, and the record of what its match applied.
/// </summary>
public sealed class SoakClient : IDisposable
{
    private static readonly string[] ItemNames = ["Heal", "Shield", "PowerUp", "FogOn", "IceOn", "IcePotion", "FogPotion"];
    private readonly Random hand;
    private readonly double edgeRate;

    public SoakClient(RelayCore core, string userId, int seed, int maxDelayFrames, double edgeRate)
    {
        UserId = userId;
        hand = new Random(seed);
        this.edgeRate = edgeRate;
        var wire = new Random(seed ^ 0x5bd1e995);
        var clock = new ManualClock();
        ClientApp? app = null;
        Relay = new InProcessRelayClient(core, userId, a => app!.Host.Inbox.Post(a), new InProcessRelayClientOptions
        {
            Clock = clock,
            Log = new GameLog(Log),
            // Called under the room's lock, on whichever thread raised the event: the draw is kept to this client's own generator.
            EventDelayFrames = _ =>
            {
                lock (wire) return wire.Next(0, maxDelayFrames + 1);
            },
        });
        app = new ClientApp(
            new ClientOptions
            {
                BackendAddress = "http://127.0.0.1:9",
                Engine = new EngineHostOptions { Clock = clock, Seed = seed, LoggerFactory = Log },
            },
            new PlatformServices { Relay = Relay });
        App = app;
        App.LoadInGame();
        App.Db.id = userId;
        for (var t = 0; t < 11; t++) App.Db.ai_skill.Add(new JsonObject { ["min"] = 0.4 + t * 0.04, ["max"] = 1.0 + t * 0.06 });
        Gm.Applied += line => Record.Add(line);
        Gm.Applied += line =>
        {
            if (line.StartsWith("card ", StringComparison.Ordinal)) Record.Add("seats " + Seats());
        };
        Gm.GameEnded += outcome =>
        {
            Outcome = outcome;
            Record.Add("outcome " + outcome + " | " + Seats());
        };
    }

    public string UserId { get; }
    public InProcessRelayClient Relay { get; }
    public ClientApp App { get; }
    public MemoryLog Log { get; } = new();
    public GameManager Gm => App.Get<GameManager>()!;
    public EngineHost Host => App.Host;

    /// <summary>Every line the match applied, with the seats after each card and the outcome.</summary>
    public List<string> Record { get; } = new();

    public string? Outcome { get; private set; }

    /// <summary>Steps are no longer taken for this client (it left the match).</summary>
    public bool Gone { get; set; }

    /// <summary>How much of <see cref="Record"/> was written before this client left; all of it otherwise.</summary>
    public int? RecordAtExit { get; set; }

    /// <summary>Each seat: id, hit points, shield, dead or winner, score, perfect, gold.</summary>
    public string Seats() => string.Join(" | ", Gm.brix_players.Select(p =>
        string.Create(CultureInfo.InvariantCulture,
            $"{p.playerNum}:{p.id} hp {p.hp:0.##} sh {(p.isShield ? p.shield_hp.ToString("0.##", CultureInfo.InvariantCulture) : "-")} {(p.isDie ? "dead" : "alive")}{(p.isWin ? " win" : "")} s {p.score} p {p.perfect:0.##} g {p.gold}")));

    public void Step() => App.Step();

    /// <summary>A person at the table: rings on a five now and then (rarely without one), sometimes again near the end of another's window, taps targets, uses items.</summary>
    public void PlayLikeAPerson()
    {
        var gm = Gm;
        if (!gm.IsLive || gm.gameState != GameState.play || gm.isDie) return;
        var bell = gm.btn_bell_online;
        var bellReady = bell.ActiveInHierarchy && bell.Interactable && !gm.img_bell_ice.Active;
        if (bellReady)
        {
            if (!gm.isPushStart)
            {
                var chance = gm.isRight ? 0.04 : 0.0008;
                if (hand.NextDouble() < chance) gm.OnlinePush();
            }
            else if (gm.Resolution is { Judged: false } r)
            {
                // Pushes that reach the relay about when the master closes its window: some join, some come late.
                var age = Host.Time - r.OpenedAt;
                if (age is > 0.8 and < 1.3 && hand.NextDouble() < edgeRate) gm.OnlinePush();
            }
        }
        foreach (var p in gm.brix_players)
        {
            if (p.btn_attack.ActiveInHierarchy && hand.NextDouble() < 0.05) gm.SelectEnemy(p.playerNum);
            if (p.btn_ice.ActiveInHierarchy && hand.NextDouble() < 0.05) gm.SelectIce(p.playerNum);
        }
        if (gm.isItem && gm.myNum >= 0 && hand.NextDouble() < 0.0015)
            gm.SendMatch(RoomEventActions.UseItem, ItemNames[hand.Next(ItemNames.Length)], gm.myNum);
    }

    public void Dispose() => App.Dispose();
}
