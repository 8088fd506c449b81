/*
 * Puts several complete clients through one match in lockstep and turns their applied-line records
 * into an agree, disagree or hang result. Run creates the clients, Setup brings them all into play
 * and returns a failure text or null, Play steps them frame by frame, and Compare judges the
 * records once each client still in the match has an outcome. The first client creates the room
 * and is also the one a planned fault removes, after which its Gone flag keeps it out of later
 * frames. Time limits are counted in frames, sixty to the second, or read from a client's own
 * clock, never from the wall clock.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Match;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Bench.Soak;

/// <summary>
/// Plays one seeded online match between several clients over one in-process relay core, stepped together one
/// frame at a time, and compares what each applied. Everything runs on manual clocks: the same plan plays the same.
/// </summary>
public static class SoakMatch
{
    private const string AppVersion = "soak";
    private const double SetupSeconds = 10;
    private const double MatchSeconds = 1200;

    /// <summary>After the first client's match ended, the others must end within this much game time.</summary>
    private const double EndSkewSeconds = 10;

    public static SoakResult Run(SoakPlan plan)
    {
        var core = new RelayCore();
        var clients = new List<SoakClient>();
        try
        {
            // Consecutive seeds stay apart: plan seed 2 gives its clients 62, 63 and so on, while
            // seed 3 starts at 93.
            for (var i = 0; i < plan.People; i++)
                clients.Add(new SoakClient(core, $"p{plan.Seed}-{i}", plan.Seed * 31 + i, plan.MaxDelayFrames, plan.EdgePushRate));
            if (Setup(plan, core, clients) is { } failed) return SoakResult.Hang(plan, failed, clients);
            return Play(plan, core, clients);
        }
        finally
        {
            // Results are built from the clients before this runs, and a constructor or match that
            // throws still releases the clients already added.
            foreach (var c in clients) c.Dispose();
        }
    }

    private static string? Setup(SoakPlan plan, RelayCore core, List<SoakClient> clients)
    {
        foreach (var c in clients) c.Relay.ConnectToRegion("kr", AppVersion);
        if (!StepUntil(clients, () => clients.All(c => c.Relay.State == Quorbel.Platform.Relay.RelayConnectionState.Connected), SetupSeconds))
            return "not every client reached the relay";
        var master = clients[0];
        var room = "soak-" + plan.Seed;
        master.Relay.CreateRoom(room, new RelayRoomOptions(plan.People, IsVisible: false));
        if (!StepUntil(clients, () => master.Relay.InRoom, SetupSeconds)) return "the master could not create the room";
        foreach (var c in clients.Skip(1)) c.Relay.JoinRoom(room);
        // Each client must see the full player list itself, because room events reach the clients
        // with different delays.
        if (!StepUntil(clients, () => clients.All(c => c.Relay.InRoom && c.Relay.PlayerList.Count == plan.People), SetupSeconds))
            return "not every client joined the room";
        StepFor(clients, 0.5);

        // Set directly on each client rather than sent through the room, so one left out would
        // enter the match with different settings.
        foreach (var c in clients)
        {
            var gm = c.Gm;
            gm.isPvP = true;
            gm.isOnline = true;
            gm.isTeam = plan.Team;
            gm.isItem = plan.Items;
            gm.card_type = plan.CardType;
        }
        var events = master.App.Get<RoomEventManager>()!;
        // Only the master sends, and the seats go out before the start.
        events.SendRoom(RoomEventActions.ShowPlayers, SeatList(plan, clients).ToJsonString());
        events.SendRoom(RoomEventActions.OnlinePlay);
        events.Flush();
        if (!StepUntil(clients, () => clients.All(c => c.Gm.gameState == GameState.play), SetupSeconds + 10))
            return "the match did not start everywhere";
        return null;
    }

    private static SoakResult Play(SoakPlan plan, RelayCore core, List<SoakClient> clients)
    {
        var master = clients[0];
        // With no fault planned this starts true, so FaultDue is never asked.
        var faulted = plan.Fault == SoakFault.None;
        double? firstEnd = null;
        var frames = (int)(MatchSeconds * 60);
        for (var f = 0; f < frames; f++)
        {
            var live = clients.Where(c => !c.Gone).ToList();
            if (live.All(c => c.Outcome is not null)) return Compare(plan, clients);
            if (firstEnd is null && live.Any(c => c.Outcome is not null)) firstEnd = live[0].Host.Time;
            if (firstEnd is { } t && live[0].Host.Time - t > EndSkewSeconds)
                return SoakResult.Hang(plan, "a client is still in the match the others have left", clients);
            if (!faulted && FaultDue(plan, master))
            {
                faulted = true;
                Strike(plan, core, master);
            }
            // The list was taken before the strike, so a struck master still gets this one frame;
            // lines it adds now lie beyond RecordAtExit and are not compared.
            foreach (var c in live)
            {
                c.PlayLikeAPerson();
                c.Step();
            }
        }
        return SoakResult.Hang(plan, $"no end after {MatchSeconds} s of play", clients);
    }

    private static bool FaultDue(SoakPlan plan, SoakClient master)
    {
        var r = master.Gm.Resolution;
        // At or past the threshold, not equal to it: if the wanted phase of that resolution is
        // missed, a later one still triggers the fault.
        if (r is null || r.Number < plan.FaultAfterResolutions) return false;
        return plan.FaultDuringResolution ? !r.Ended : r.Ended;
    }

    private static void Strike(SoakPlan plan, RelayCore core, SoakClient master)
    {
        // Counted before the relay is touched, so nothing recorded because of the departure enters
        // the comparison.
        master.RecordAtExit = master.Record.Count;
        master.Gone = true;
        switch (plan.Fault)
        {
            case SoakFault.Leave:
                master.Relay.LeaveRoom();
                master.Relay.SendOutgoingCommands();
                break;
            case SoakFault.Disconnect:
                master.Relay.Disconnect();
                break;
            case SoakFault.Cut:
                if (master.Relay.Peer is { } peer) core.Disconnect(peer, RelayDisconnectCauses.TransportClosed);
                break;
        }
    }

    /// <summary>Every client that stayed applied the same; one that left applied a beginning of it.</summary>
    private static SoakResult Compare(SoakPlan plan, List<SoakClient> clients)
    {
        var stayed = clients.Where(c => !c.Gone).ToList();
        // The master when nobody left, otherwise the next client.
        var reference = stayed[0];
        foreach (var c in clients)
        {
            if (c == reference) continue;
            // A master gone after 40 lines is held to the reference's first 40; a client that
            // stayed must match in length too.
            var mine = c.Gone ? c.Record.Take(c.RecordAtExit ?? c.Record.Count).ToList() : c.Record;
            var n = Math.Min(mine.Count, reference.Record.Count);
            for (var i = 0; i < n; i++)
                if (mine[i] != reference.Record[i])
                    return SoakResult.Disagree(plan, $"{c.UserId} line {i}: \"{mine[i]}\" where {reference.UserId} has \"{reference.Record[i]}\"", clients);
            if (!c.Gone && mine.Count != reference.Record.Count)
                return SoakResult.Disagree(plan, $"{c.UserId} applied {mine.Count} lines, {reference.UserId} {reference.Record.Count}", clients);
            if (c.Gone && mine.Count > reference.Record.Count)
                return SoakResult.Disagree(plan, $"{c.UserId} (gone) applied more than {reference.UserId}", clients);
        }
        return SoakResult.Agree(plan, clients);
    }

    private static JsonArray SeatList(SoakPlan plan, List<SoakClient> clients)
    {
        var list = new JsonArray();
        for (var i = 0; i < plan.Seats; i++)
        {
            // People fill the first seats in client order, computers the rest: 2 people and 4
            // seats make seats 2 and 3 computers.
            var ai = i >= plan.People;
            var id = ai ? "ai_uid " + i : clients[i].UserId;
            list.Add(new JsonObject
            {
                ["id"] = id, ["nick"] = ai ? "컴퓨터" + i : "사람" + i, ["flag"] = i, ["glove"] = i, ["level"] = 5, ["tier"] = (plan.Seed + i) % 11,
                ["speed"] = 0.6, ["team"] = "none", ["skin"] = new JsonObject { ["body"] = i, ["hair"] = i }, ["clan"] = new JsonObject(),
                ["attack"] = 20 + 3 * i, ["def"] = 5 + i, ["hp"] = plan.Hp, ["critical"] = 1.2, ["ai"] = ai,
                ["isMaster"] = i == 0, ["ready"] = true,
            });
        }
        return list;
    }

    private static bool StepUntil(List<SoakClient> clients, Func<bool> condition, double seconds)
    {
        for (var f = 0; f < seconds * 60; f++)
        {
            if (condition()) return true;
            foreach (var c in clients) c.Step();
        }
        // Tested once more because the last step may have met the condition; one already true at
        // the start costs no step.
        return condition();
    }

    private static void StepFor(List<SoakClient> clients, double seconds)
    {
        for (var f = 0; f < seconds * 60; f++)
            foreach (var c in clients)
                c.Step();
    }
}
