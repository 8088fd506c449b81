using System.Text.Json.Nodes;
using Quorbel.Client.Match;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Results;

/// <summary>A client with a match controller seated for one-on-one quick play, handing its end to the result screen.</summary>
internal sealed class ResultFixture : IDisposable
{
    public ResultFixture(GameServer? server = null, string? accountRecord = null)
    {
        C = new EconomyClient(server, accountRecord);
        Gm = C.App.Get<GameManager>()!;
        Assert.Same(C.Results, Gm.Results);
        Gm.isPvP = true;
    }

    public EconomyClient C { get; }
    public GameManager Gm { get; }
    public GameOverManager R => C.Results;

    public static JsonObject Player(string id, string team = "none", int hp = 100) => new()
    {
        ["id"] = id, ["nick"] = id, ["flag"] = 0, ["glove"] = 0, ["level"] = 3, ["tier"] = 5, ["speed"] = 0.5,
        ["team"] = team, ["skin"] = new JsonObject(), ["clan"] = new JsonObject(),
        ["attack"] = 20, ["def"] = 10, ["hp"] = hp, ["critical"] = 0, ["ai"] = false,
    };

    public void Seat(params JsonObject[] players)
    {
        var list = new JsonArray();
        foreach (var p in players) list.Add(p);
        Gm.ShowPlayers(list.ToJsonString());
        Gm.p_game.Active = true;
        Gm.gameState = GameState.play;
    }

    public Brix_Player Me => Gm.LocalSeat!;

    /// <summary>Ends the match with the local player the winner at a given share of hit points, and runs to the result screen.</summary>
    public void WinAt(float hpPercent, int gold)
    {
        Seat(Player(C.Db.id!), Player("rival"));
        Me.gold = gold;
        Me.hp_bar_value = Me.hp_max * hpPercent / 100f;
        Gm.brix_players[1].Die();
        C.Run(0.6);
        Assert.True(Gm.GameOverCheck());
        C.Run(5.2); // outcome 2 s, game-over panel 3 s
    }

    public int Tokens => R.View.token_layer.Children.Count(n => n.Name == "token");

    public void Dispose() => C.Dispose();
}
