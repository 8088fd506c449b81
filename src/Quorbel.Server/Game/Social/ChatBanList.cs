using System.Text.Json.Nodes;
using Quorbel.Server.Game.Content;

namespace Quorbel.Server.Game.Social;

/// <summary>
/// The operator's list of users barred from the global chat ("game/chat_bans.json"), read again
/// whenever the file changes so a ban takes effect without a restart.
/// </summary>
public sealed class ChatBanList(GameContentFolder content)
{
    public const string FileName = "chat_bans.json";

    private readonly Lock gate = new();
    private (string Path, DateTime Stamp, HashSet<string> Ids)? known;

    public bool IsBarred(string uid) => Current().Contains(uid);

    private HashSet<string> Current()
    {
        var path = content.PathOf(FileName);
        var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        lock (gate)
        {
            if (known is { } k && k.Path == path && k.Stamp == stamp)
            {
                return k.Ids;
            }
            var ids = stamp == DateTime.MinValue
                ? []
                : ContentJson.List<string>(content.ReadObject(FileName), "barredUserIds", FileName).ToHashSet(StringComparer.Ordinal);
            known = (path, stamp, ids);
            return ids;
        }
    }
}
