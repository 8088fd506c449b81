/*
 * Sends a sample of each protocol event through the client's RoomEventManager into a
 * RecordingRelay, then runs the recorded content through the relay's RoomEventValidator and the
 * client's RoomEventContract. The theory rows are read from RoomEventContract.Actions, so a new
 * table row is tested as soon as Sample can supply its argument kinds. The push has its own test
 * because its content is a bare number, and a last theory checks that bad arguments are refused
 * before the relay receives anything.
 */
using System.Text.Json;
using Quorbel.Client.Match;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Client.Tests.Match;

/// <summary>
/// Every event of the protocol table goes the whole way: built by the client's sender, checked by the relay's
/// validator, read back by the client's decoder with the same values.
/// </summary>
public class RoomEventContractTests
{
    public static TheoryData<byte, string> EveryAction()
    {
        var data = new TheoryData<byte, string>();
        foreach (var row in RoomEventContract.Actions) data.Add(row.Code, row.Action);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryAction))]
    public void An_event_sent_by_the_client_passes_the_relay_and_decodes_to_the_values_sent(byte code, string action)
    {
        var row = RoomEventContract.Find(code, action)!;
        var args = row.Args.Select(Sample).ToArray();
        var relay = new RecordingRelay("me-1");
        var sender = new RoomEventManager(relay);
        // Match-coded events have their own send method; the remaining codes go through SendRoom.
        // The code recorded by the relay is compared below to show that the right path was taken.
        if (code == RoomEventCodes.Match) sender.SendMatch(action, args);
        else sender.SendRoom(action, args);

        var sent = Assert.Single(relay.Sent);
        Assert.Equal(code, sent.Code);
        using var doc = JsonDocument.Parse(sent.Content);
        var check = RoomEventValidator.Check(code, doc.RootElement, 4096);
        Assert.True(check.IsValid, check.Error);
        Assert.Equal(row.Rule, check.Rule);
        // "me-1" is the id given to the RecordingRelay and also the sample for SenderUserId, so
        // the two must be changed together.
        if (row.Rule == RoomEventSenderRule.SenderId) Assert.Equal("me-1", check.ClaimedUserId);

        Assert.Null(RoomEventContract.Check(code, doc.RootElement, out var decodedRow, out _));
        // The decoder must hand back the very table row, not an equal one, because ReadArgs takes
        // the argument kinds from it.
        Assert.Same(row, decodedRow);
        Assert.Equal(args, RoomEventContract.ReadArgs(doc.RootElement, decodedRow!));
    }

    [Fact]
    public void A_push_round_trips_as_its_seat()
    {
        var relay = new RecordingRelay("me-1");
        new RoomEventManager(relay).SendPush(3, flush: true);
        using var doc = JsonDocument.Parse(Assert.Single(relay.Sent).Content);
        Assert.True(RoomEventValidator.Check(RoomEventCodes.Push, doc.RootElement, 4096).IsValid);
        Assert.Equal(3, doc.RootElement.GetInt32());
    }

    [Theory]
    [InlineData(RoomEventActions.Attack, new object[] { 4, 10 }, "bullet type")]                     // out of range
    [InlineData(RoomEventActions.Attack, new object[] { 1 }, "takes 2")]                              // one missing
    [InlineData(RoomEventActions.PushVerdict, new object[] { 1, "0,4", 1, "" }, "seats")]            // seat 4 does not exist
    [InlineData(RoomEventActions.GameOver, new object[] { "red", -2 }, "-1")]
    [InlineData(RoomEventActions.EnemyAutoSelect, new object[] { -1 }, "seat")]                       // no living target
    [InlineData(RoomEventActions.UseItem, new object[] { "Sword", 0 }, "item name")]
    public void The_sender_refuses_what_the_relay_would_refuse(string action, object[] args, string reason)
    {
        var relay = new RecordingRelay("me-1");
        // The exception alone is not enough: its message must contain the fragment for this row,
        // so a refusal for another reason fails. The empty Sent list then shows that the check ran
        // before sending.
        var error = Assert.Throws<ArgumentException>(() => new RoomEventManager(relay).SendMatch(action, args));
        Assert.Contains(reason, error.Message);
        Assert.Empty(relay.Sent);
    }

    /// <summary>
    /// Gives one valid value per argument kind, preferring telling ones: -1 for SeatOrNone, a
    /// negative Int, and Korean text to prove that non-ASCII characters survive the JSON. An
    /// unknown kind throws, so it cannot slip through untested.
    /// </summary>
    private static object Sample(RoomEventArg kind) => kind switch
    {
        RoomEventArg.Seat => 2,
        RoomEventArg.SeatOrNone => -1,
        RoomEventArg.BulletType => 3,
        RoomEventArg.Int => -7,
        RoomEventArg.NonNegativeInt => 12,
        RoomEventArg.Flag => 1,
        RoomEventArg.Text => "글자",
        RoomEventArg.SenderUserId => "me-1",
        RoomEventArg.ItemName => "Shield",
        RoomEventArg.SeatsText => "2,0,3",
        RoomEventArg.CardMessageJson => new CardMessage(2, [1, 4]).ToJson(),
        RoomEventArg.SeatListJson => "[{\"id\":\"a\"},{\"id\":\"b\"}]",
        RoomEventArg.JsonObjectText => "{\"nick\":\"철수\",\"text\":\"안녕\"}",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no sample for this kind"),
    };
}
