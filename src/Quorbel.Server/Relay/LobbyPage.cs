using System.Text;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>
/// The room list a lobby join sends. Normally every visible room, in creation order; when the rooms would exceed the
/// row or byte budget, the ones a player can join (open, a free seat) are chosen first, newest first, then the
/// others, and the chosen rows still go out in creation order. Later changes reach the lobby row by row as usual.
/// </summary>
internal static class LobbyPage
{
    /// <summary>Room-info members besides the name and the properties, in bytes of JSON (about).</summary>
    private const int RowOverheadBytes = 96;

    /// <summary>Space lock held.</summary>
    public static RelayRoomInfo[] For(RelaySpace space, RelayServerOptions options)
    {
        var visible = space.RoomsInOrder.Where(r => r.IsVisible).ToList();
        var sizes = visible.Select(SizeOf).ToArray();
        if (visible.Count <= options.MaxLobbyRowsPerJoin && sizes.Sum(s => (long)s) <= options.MaxLobbyBytesPerJoin)
            return visible.Select(r => r.LobbyInfo(false)).ToArray();

        var order = Enumerable.Range(0, visible.Count).Reverse()
            .OrderBy(i => Joinable(visible[i]) ? 0 : 1); // stable: newest first within each group
        var chosen = new List<int>();
        long bytes = 0;
        foreach (int i in order)
        {
            if (chosen.Count == options.MaxLobbyRowsPerJoin) break;
            if (bytes + sizes[i] > options.MaxLobbyBytesPerJoin) continue;
            bytes += sizes[i];
            chosen.Add(i);
        }
        chosen.Sort();
        return chosen.Select(i => visible[i].LobbyInfo(false)).ToArray();
    }

    private static bool Joinable(RelayRoom room) => room.IsOpen && room.Players.Count < room.MaxPlayers;

    private static int SizeOf(RelayRoom room) =>
        RowOverheadBytes + Encoding.UTF8.GetByteCount(room.Name) + room.Properties.EncodedBytesOf(room.LobbyKeys);
}
