using System.Text.Json;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

/// <summary>Seat-bearing events only for the sender's own seat, computer seats only from the master, the choice of target only from the attacker.</summary>
public class RelaySenderBindingTests
{
    private const int Refused = RelayErrorCodes.OperationNotAllowedInCurrentState;
    private const int Bad = RelayErrorCodes.InvalidOperation;
    private const int Ok = RelayErrorCodes.Ok;

    /// <summary>
    /// a is the master in seat 0, b the member in seat 1, seats 2 and 3 are computer players. b pushed first and the
    /// master's automatic target opened the attacker's choice, so b is the attacker.
    /// </summary>
    private static (RelayCore Core, RelayClient A, RelayClient B) SeatedMatch()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        Assert.True(a.Seat("a", "b", null, null).IsOk);
        Assert.True(b.Raise(0, "1").IsOk);
        Assert.True(a.Raise(1, "[\"EnemyAutoSelect\", 0]").IsOk);
        a.Sink.Clear();
        b.Sink.Clear();
        return (core, a, b);
    }

    private static string Chat(string id) =>
        JsonSerializer.Serialize(new object[] { "RoomChat", JsonSerializer.Serialize(new { id, nick = id, type = "message", value = "안녕" }) });

    public static TheoryData<string, string, byte, string, int> Actions => new()
    {
        // forged: another seat, a computer seat from a member, the choice by a non-attacker, chat under another id
        { "b pushes a's seat (a would pay the wrong-push penalty)", "b", 0, "0", Refused },
        { "b pushes a computer's seat", "b", 0, "2", Refused },
        { "b pushes a seat nobody sits in", "b", 0, "3", Refused },
        { "b heals a", "b", 1, "[\"UseItem\", \"Heal\", 0]", Refused },
        { "b spends a computer's item", "b", 1, "[\"UseItem\", \"FogOn\", 2]", Refused },
        { "b freezes a target as a's ice", "b", 1, "[\"SelectIce\", 1, 0]", Refused },
        { "the master picks the target while b attacks", "a", 1, "[\"SelectEnemy\", 1]", Refused },
        { "b chats as a", "b", 2, Chat("a"), Bad },
        { "b chats without an id", "b", 2, "[\"RoomChat\", \"{\\\"value\\\":\\\"hi\\\"}\"]", Bad },
        // honest
        { "b pushes its own seat", "b", 0, "1", Ok },
        { "the master pushes for a computer", "a", 0, "3", Ok },
        { "b shields itself", "b", 1, "[\"UseItem\", \"Shield\", 1]", Ok },
        { "the master heals a computer", "a", 1, "[\"UseItem\", \"Heal\", 2]", Ok },
        { "b freezes a with its own ice", "b", 1, "[\"SelectIce\", 0, 1]", Ok },
        { "the master freezes b with a computer's ice", "a", 1, "[\"SelectIce\", 1, 3]", Ok },
        { "the attacker b picks a", "b", 1, "[\"SelectEnemy\", 0]", Ok },
        { "b chats as itself", "b", 2, Chat("b"), Ok },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Seat_bearing_events_are_bound_to_the_sender(string situation, string sender, byte code, string json, int expected)
    {
        var (_, a, b) = SeatedMatch();
        var from = sender == "a" ? a : b;

        var result = from.Raise(code, json);

        Assert.True(expected == result.Code, $"{situation}: {result}");
        int delivered = expected == Ok ? 1 : 0;
        Assert.Equal(delivered, a.Sink.Events.Count);
        Assert.Equal(delivered, b.Sink.Events.Count);
        if (expected != Ok) Assert.Equal(RelayHubMethods.RaiseEvent, from.Sink.LastFailure.Operation);
    }

    [Fact]
    public void The_attackers_choice_opens_with_the_masters_automatic_target_and_closes_with_the_attack_or_the_next_card()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        const string pick = "[\"SelectEnemy\", 0]";
        const string autoSelect = "[\"EnemyAutoSelect\", 0]";
        const string card = "[\"ShowCard\", \"{\\\"count\\\":1,\\\"types\\\":[0]}\"]";

        Assert.Equal(Refused, b.Raise(0, "1").Code);                // no seat list yet: nobody's seat
        Assert.True(a.Seat("a", "b", null).IsOk);
        Assert.True(b.Raise(0, "1").IsOk);
        Assert.True(a.Raise(0, "0").IsOk);                          // a late push does not make a the attacker
        Assert.Equal(Refused, b.Raise(1, pick).Code);               // attack mode has not begun
        Assert.True(a.Raise(1, autoSelect).IsOk);
        Assert.Equal(Refused, a.Raise(1, pick).Code);
        Assert.True(b.Raise(1, pick).IsOk);
        Assert.True(a.Raise(1, "[\"Attack\", 0, 15]").IsOk);
        Assert.Equal(Refused, b.Raise(1, pick).Code);               // the attack was fired

        // The next card starts a new race: the master's computer player pushes first and computers never choose.
        Assert.True(a.Raise(1, card).IsOk);
        Assert.True(a.Raise(0, "2").IsOk);
        Assert.True(b.Raise(0, "1").IsOk);
        Assert.True(a.Raise(1, autoSelect).IsOk);
        Assert.Equal(Refused, b.Raise(1, pick).Code);
        Assert.Equal(Refused, a.Raise(1, pick).Code);

        // b's push reaches the relay just before a card the master dealt before it saw the push: b still attacks.
        Assert.True(a.Raise(1, card).IsOk);
        Assert.True(b.Raise(0, "1").IsOk);
        Assert.True(a.Raise(1, card).IsOk);
        Assert.True(a.Raise(1, autoSelect).IsOk);
        Assert.True(b.Raise(1, pick).IsOk);

        // a's push reached the relay just before a card the master dealt without seeing it, b's just after: the
        // master's verdict names a as the attacker, which the relay's own order could not tell.
        Assert.True(a.Raise(1, card).IsOk);
        Assert.True(a.Raise(0, "0").IsOk);
        Assert.True(a.Raise(1, card).IsOk);
        Assert.True(b.Raise(0, "1").IsOk);
        Assert.True(a.Raise(1, "[\"PushVerdict\", 7, \"0,1\", 1, \"\"]").IsOk);
        Assert.True(a.Raise(1, autoSelect.Replace("0", "1")).IsOk);
        Assert.Equal(Refused, b.Raise(1, pick).Code);
        Assert.True(a.Raise(1, "[\"SelectEnemy\", 1]").IsOk);

        // A new seat list forgets the race; the master who leaves hands the computer seats to the next master.
        Assert.True(a.Seat("a", "b", null).IsOk);
        Assert.True(core.LeaveRoom(a.Peer).IsOk);
        Assert.True(b.Raise(0, "2").IsOk);
        Assert.Equal(Refused, b.Raise(0, "0").Code);                // a's seat stays a's, even after a left
        var c = RelayClient.InLobby(core, "c");
        Assert.True(c.Join("room").IsOk);
        Assert.Equal(Refused, c.Raise(0, "0").Code);                // a newcomer holds no seat until it is seated
    }

    [Fact]
    public void A_seat_list_record_reads_as_a_computer_the_way_the_clients_read_it()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        string records = JsonSerializer.Serialize(new object[]
        {
            new { id = "a", ai = false }, new { id = "b", ai = "0" }, new { id = "b", ai = 1 }, new { id = "x", ai = "True" },
        });
        Assert.True(a.Raise(2, JsonSerializer.Serialize(new object[] { "ShowPlayers", records })).IsOk);

        Assert.Equal([Refused, Ok, Refused, Refused], Enumerable.Range(0, 4).Select(s => b.Raise(0, s.ToString()).Code));
        Assert.Equal([Ok, Refused, Ok, Ok], Enumerable.Range(0, 4).Select(s => a.Raise(0, s.ToString()).Code));
    }
}
