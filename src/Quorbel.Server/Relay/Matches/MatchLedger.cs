using System.Text.Json;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay.Matches;

/// <summary>
/// What the relay saw of each room's matches, so a reported result can be held against a match that
/// happened: the master's seat list, its start, the deaths and the outcome. Only events of the room's
/// master count, and a human seat counts only for a user who was in the room when the seats were sent.
/// Each finished match can be taken once per player. Thread-safe; fed under the room's lock, so it
/// takes only its own short lock and never calls out.
/// </summary>
public sealed class MatchLedger(TimeProvider time)
{
    /// <summary>Finished matches kept per player until taken; older ones fall off.</summary>
    public const int KeptPerPlayer = 8;

    public const string Draw = "draw";

    private static readonly TimeSpan StaleAfter = TimeSpan.FromHours(3);

    private readonly object gate = new();
    private readonly Dictionary<string, OpenMatch> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedList<MatchResult>> finished = new(StringComparer.Ordinal);
    private long lastMatchId;

    /// <summary>One accepted room event, after it was fanned out.</summary>
    public void Observe(string roomName, bool fromMaster, byte code, JsonElement content, IEnumerable<string> userIdsInRoom)
    {
        if (!fromMaster || content.ValueKind != JsonValueKind.Array || content.GetArrayLength() == 0
            || content[0].ValueKind != JsonValueKind.String)
        {
            return;
        }
        var action = RoomEventAction.Of(content);
        switch (code, action)
        {
            case (RoomEventCodes.Room, RoomEventActions.ShowPlayers):
                if (ReadSeats(content[1], userIdsInRoom) is { } seats)
                {
                    var now = time.GetUtcNow();
                    lock (gate)
                    {
                        // Rooms that emptied without an outcome leave their match behind; old ones are dropped here.
                        foreach (var stale in rooms.Where(r => now - r.Value.SeatedAt > StaleAfter).Select(r => r.Key).ToList())
                        {
                            rooms.Remove(stale);
                        }
                        rooms[roomName] = new OpenMatch(seats, now);
                    }
                }
                break;
            case (RoomEventCodes.Room, RoomEventActions.OnlinePlay):
                lock (gate)
                {
                    if (rooms.TryGetValue(roomName, out var match) && match.StartedAt is null)
                    {
                        match.StartedAt = time.GetUtcNow();
                    }
                }
                break;
            case (RoomEventCodes.Match, RoomEventActions.PlayerDead):
                lock (gate)
                {
                    if (rooms.TryGetValue(roomName, out var match) && match.StartedAt is not null)
                    {
                        match.Dead.Add(content[1].GetInt32());
                    }
                }
                break;
            case (RoomEventCodes.Match, RoomEventActions.GameOver):
                End(roomName, content[1].GetString() ?? "", content[2].GetInt32());
                break;
        }
    }

    /// <summary>Whether the player holds a seat in a room's match that started and has not ended.</summary>
    public bool IsPlaying(string userId)
    {
        lock (gate)
        {
            return rooms.Values.Any(m => m.StartedAt is not null && m.Seats.Any(s => s.UserId == userId));
        }
    }

    /// <summary>The newest finished match of this player not taken yet, removed so it counts once.</summary>
    public MatchResult? Take(string userId)
    {
        lock (gate)
        {
            if (!finished.TryGetValue(userId, out var list) || list.Last is null)
            {
                return null;
            }
            var result = list.Last.Value;
            list.RemoveLast();
            if (list.Count == 0)
            {
                finished.Remove(userId);
            }
            return result;
        }
    }

    private void End(string roomName, string winner, int winnerSeat)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!rooms.Remove(roomName, out var match) || match.StartedAt is not { } started)
            {
                return;
            }
            var isTeam = winner is "red" or "blue";
            var id = ++lastMatchId;
            foreach (var seat in match.Seats)
            {
                if (seat.UserId is null)
                {
                    continue;
                }
                var isWin = winner != Draw && (isTeam ? seat.Team == winner : seat.Index == winnerSeat);
                if (!finished.TryGetValue(seat.UserId, out var list))
                {
                    list = new LinkedList<MatchResult>();
                    finished[seat.UserId] = list;
                }
                list.AddLast(new MatchResult(id, roomName, seat.Index, isWin, isTeam, started, now));
                while (list.Count > KeptPerPlayer)
                {
                    list.RemoveFirst();
                }
            }
        }
    }

    private static List<MatchSeat>? ReadSeats(JsonElement seatListText, IEnumerable<string> userIdsInRoom)
    {
        if (seatListText.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var present = new HashSet<string>(userIdsInRoom, StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(seatListText.GetString()!);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            var seats = new List<MatchSeat>();
            var taken = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var seat in doc.RootElement.EnumerateArray())
            {
                var id = Text(seat, "id");
                var isAi = seat.ValueKind == JsonValueKind.Object && seat.TryGetProperty("ai", out var ai) && ai.ValueKind == JsonValueKind.True;
                // A user counts for one seat only, and only when the relay has them in this room.
                var human = !isAi && id is not null && present.Contains(id) && taken.Add(id) ? id : null;
                seats.Add(new MatchSeat(index++, human, Text(seat, "team") ?? "none"));
            }
            return seats;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
