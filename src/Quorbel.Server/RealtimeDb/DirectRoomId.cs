/*
 * Create writes the creator into the room id and TryGetCreator cuts it back out by position, so
 * both rely on the same two markers.
 */
namespace Quorbel.Server.RealtimeDb;

/// <summary>Direct-chat room ids: "@make@" + creator id + "@time@" + creation time in decimal seconds.</summary>
public static class DirectRoomId
{
    private const string MakePrefix = "@make@";
    private const string TimeMark = "@time@";

    public static string Create(string creatorId, long unixSeconds) =>
        MakePrefix + creatorId + TimeMark + unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryGetCreator(string roomId, out string creatorId)
    {
        creatorId = "";
        if (!roomId.StartsWith(MakePrefix, StringComparison.Ordinal))
            return false;
        var mark = roomId.LastIndexOf(TimeMark, StringComparison.Ordinal);
        // Rejects a missing mark (-1) and an empty creator (6).
        if (mark <= MakePrefix.Length)
            return false;
        var time = roomId.AsSpan(mark + TimeMark.Length);
        if (time.IsEmpty)
            return false;
        foreach (var c in time)
        {
            if (c is < '0' or > '9')
                return false;
        }
        creatorId = roomId[MakePrefix.Length..mark];
        return true;
    }
}
