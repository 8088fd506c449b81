using System.Text;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay.Directory;

namespace Quorbel.Server.Relay;

/// <summary>
/// The room list a lobby join sends. Normally every visible room, in creation order (this node's rooms, then those
/// other nodes hold); when the rooms would exceed the row or byte budget, the ones a player can join (open, a free
/// seat) are chosen first, newest first, then the others, and the chosen rows still go out in that order. Later
/// changes reach the lobby row by row as usual.
/// </summary>
internal static class LobbyPage
{
    /// <summary>Room-info members besides the name and the properties, in bytes of JSON (about).</summary>
    private const int RowOverheadBytes = 96;

    /// <summary>Space lock held. <paramref name="elsewhere"/>: the rooms of other nodes, oldest first.</summary>
    public static RelayRoomInfo[] For(RelaySpace space, RelayServerOptions options, IReadOnlyList<RoomRow>? elsewhere = null)
    {
        var visible = space.RoomsInOrder.Where(r => r.IsVisible).Select(r => (Info: r.LobbyInfo(false), Size: SizeOf(r)))
            .Concat((elsewhere ?? []).Where(r => r.IsVisible).Select(r => r.LobbyInfo()).Select(i => (Info: i, Size: SizeOf(i))))
            .ToList();
        if (visible.Count <= options.MaxLobbyRowsPerJoin && visible.Sum(s => (long)s.Size) <= options.MaxLobbyBytesPerJoin)
            return visible.Select(r => r.Info).ToArray();

        var order = Enumerable.Range(0, visible.Count).Reverse()
            .OrderBy(i => Joinable(visible[i].Info) ? 0 : 1); // stable: newest first within each group
        var chosen = new List<int>();
        long bytes = 0;
        foreach (int i in order)
        {
            if (chosen.Count == options.MaxLobbyRowsPerJoin) break;
            if (bytes + visible[i].Size > options.MaxLobbyBytesPerJoin) continue;
            bytes += visible[i].Size;
            chosen.Add(i);
        }
        chosen.Sort();
        return chosen.Select(i => visible[i].Info).ToArray();
    }

    private static bool Joinable(RelayRoomInfo room) => room.IsOpen && room.PlayerCount < room.MaxPlayers;

    private static int SizeOf(RelayRoom room) =>
        RowOverheadBytes + Encoding.UTF8.GetByteCount(room.Name) + room.Properties.EncodedBytesOf(room.LobbyKeys);

    private static int SizeOf(RelayRoomInfo row) =>
        RowOverheadBytes + Encoding.UTF8.GetByteCount(row.Name) + Encoding.UTF8.GetByteCount(row.Properties.ToJsonString());
}
