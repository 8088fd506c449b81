using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using Quorbel.Server.Tests.RealtimeDb;

namespace Quorbel.Server.Tests.Relay;

/// <summary>Wrong room passwords make the guesser wait, growing with each one, on the relay's clock.</summary>
public class RelayPasswordThrottleTests
{
    private const string Secret = "4821";
    private const int Locked = RelayErrorCodes.PasswordAttemptsLocked;
    private const int Wrong = RelayErrorCodes.WrongRoomPassword;
    private const int Ok = RelayErrorCodes.Ok;

    private static (SteppingTimeProvider Clock, RelayCore Core) LockedRoom()
    {
        var clock = new SteppingTimeProvider();
        var core = new RelayCore(time: clock);
        var host = RelayClient.InLobby(core, "host");
        Assert.True(core.CreateRoom(host.Peer, new RelayCreateRoomRequest("locked",
            new RelayRoomOptions(4, CustomRoomProperties: new JsonObject { ["isPW"] = true }, LobbyPropertyKeys: ["isPW"], Password: Secret))).IsOk);
        return (clock, core);
    }

    /// <summary>Each wrong guess well after the wait of the one before (within the hour that remembers them).</summary>
    private static void GuessWrong(SteppingTimeProvider clock, RelayCore core, RelayClient guesser, int times)
    {
        for (int i = 0; i < times; i++)
        {
            clock.Now += TimeSpan.FromMinutes(11);
            Assert.Equal(Wrong, core.JoinRoom(guesser.Peer, "locked", (1000 + i).ToString()).Code);
        }
    }

    [Theory]
    [InlineData(3, 0, Ok)]          // three wrong guesses are free
    [InlineData(4, 0, Locked)]      // the fourth makes the guesser wait 2 s, and the right password is not even compared
    [InlineData(4, 1.9, Locked)]
    [InlineData(4, 2, Ok)]
    [InlineData(6, 7.9, Locked)]    // 2, 4, 8 s: doubling
    [InlineData(6, 8, Ok)]
    [InlineData(30, 599, Locked)]   // up to ten minutes
    [InlineData(30, 600, Ok)]
    public void The_right_password_after_wrong_guesses_waits_out_a_growing_pause(int wrongGuesses, double waitSeconds, int expected)
    {
        var (clock, core) = LockedRoom();
        var guesser = RelayClient.InLobby(core, "guesser");
        GuessWrong(clock, core, guesser, wrongGuesses);

        clock.Now += TimeSpan.FromSeconds(waitSeconds);
        var result = core.JoinRoom(guesser.Peer, "locked", Secret);

        Assert.Equal(expected, result.Code);
        if (expected == Locked)
        {
            Assert.Equal(RelayErrorMessages.PasswordAttemptsLocked, result.Message);
            Assert.Equal(RelayPeerState.InLobby, guesser.Peer.State);
        }
    }

    [Fact]
    public void A_burst_of_guesses_is_compared_only_a_few_times_and_strangers_lock_out_nobody_else()
    {
        var (clock, core) = LockedRoom();
        var attacker = RelayClient.InLobby(core, "attacker");

        // The four-digit attack: 925 guesses in one instant.
        var answers = Enumerable.Range(0, 925).Select(i => core.JoinRoom(attacker.Peer, "locked", i.ToString("0000")).Code).ToArray();
        Assert.Equal(4, answers.Count(c => c == Wrong));
        Assert.Equal(921, answers.Count(c => c == Locked));

        // The friend is not locked out by the stranger, and joins without a password (an invitation) guess nothing.
        var friend = RelayClient.InLobby(core, "friend");
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(Wrong, core.JoinRoom(friend.Peer, "locked", null).Code));
        Assert.True(core.JoinRoom(friend.Peer, "locked", Secret).IsOk);

        // A right password forgets the count; so does an hour of quiet.
        var other = RelayClient.InLobby(core, "other");
        GuessWrong(clock, core, other, 3);
        clock.Now += TimeSpan.FromMinutes(61);
        Assert.Equal(Wrong, core.JoinRoom(other.Peer, "locked", "0000").Code);
        Assert.True(core.JoinRoom(other.Peer, "locked", Secret).IsOk);
    }
}
