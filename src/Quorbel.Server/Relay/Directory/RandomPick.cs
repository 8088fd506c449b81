using System.Text.Json;

namespace Quorbel.Server.Relay.Directory;

/// <summary>Which room of another node a random join would enter: the rules of a local pick, on the rows.</summary>
internal static class RandomPick
{
    /// <summary>The oldest open, visible, password-free room with a free seat whose listed properties match, or null.</summary>
    public static RoomRow? Oldest(IReadOnlyList<RoomRow> rows, List<KeyValuePair<string, JsonElement?>> expected, int expectedMaxPlayers) =>
        rows.FirstOrDefault(r => r.IsOpen && r.IsVisible && !r.HasPassword && r.PlayerCount < r.MaxPlayers
            && (expectedMaxPlayers <= 0 || r.MaxPlayers == expectedMaxPlayers)
            && expected.All(kv => kv.Value is not { } value
                || (r.Properties is { } listed && listed.TryGetPropertyValue(kv.Key, out var actual) && actual is not null
                    && JsonElement.DeepEquals(JsonSerializer.SerializeToElement(actual), value))));
}
