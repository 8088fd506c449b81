using System.Text.Json;
using Quorbel.Client.Match;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Tests.Online;

/// <summary>What one client applied of its match: the room events in order (cards, pushes, targets, attacks), the deaths in order and the outcome.</summary>
public sealed class MatchRecord
{
    private readonly OnlinePlayer player;

    public MatchRecord(OnlinePlayer player)
    {
        this.player = player;
        player.Events.Dispatched += OnDispatched;
        player.Gm.GameEnded += outcome => Outcome = outcome;
    }

    /// <summary>Every applied event as text; an attack also names the attacker and target seats this client used.</summary>
    public List<string> Applied { get; } = new();

    public List<string> Deaths { get; } = new();

    public string? Outcome { get; private set; }

    public int Cards => Applied.Count(a => a.StartsWith("card ", StringComparison.Ordinal));

    public IEnumerable<string> Pushes => Applied.Where(a => a.StartsWith("push ", StringComparison.Ordinal));

    public IEnumerable<string> Attacks => Applied.Where(a => a.StartsWith("attack ", StringComparison.Ordinal));

    /// <summary>Each seat: id, hit points, dead, winner.</summary>
    public string Seats => string.Join(" | ", player.Gm.brix_players.Select(p => $"{p.id} {p.hp:0.##} {(p.isDie ? "dead" : "alive")} {(p.isWin ? "win" : "")}"));

    /// <summary>Called once a frame: notes seats that died since.</summary>
    public void Poll()
    {
        foreach (var p in player.Gm.brix_players)
        {
            var entry = $"{p.playerNum} {p.id}";
            if (p.isDie && !Deaths.Contains(entry)) Deaths.Add(entry);
        }
    }

    private void OnDispatched(byte code, JsonElement content)
    {
        var gm = player.Gm;
        if (code == RoomEventCodes.Push)
        {
            Applied.Add("push " + content.GetInt32());
            return;
        }
        var action = content[0].GetString();
        switch (action)
        {
            case RoomEventActions.ShowCard: Applied.Add("card " + content[1].GetString()); break;
            case RoomEventActions.Attack:
                Applied.Add($"attack {gm.firstPushNum}->{gm.enemyNum} type {content[1].GetInt32()} damage {content[2].GetInt32()}");
                break;
            case RoomEventActions.ShowPlayers:
                Applied.Add("seats " + string.Join(",", gm.brix_players.Select(p => p.id + (p.isAi ? "(ai)" : ""))));
                break;
            default: Applied.Add(content.GetRawText()); break;
        }
    }
}
