/*
 * Turns a commit's batches into a JSON array and back in the same order, splitting each batch's
 * upserts into two parallel arrays that reading pairs again by index.
 */
using System.Text.Json;

namespace Quorbel.Server.RealtimeDb;

/// <summary>The batches of one store commit, in order, as the text of one shared log entry.</summary>
public static class TreeStoreBatchJson
{
    /// <summary>
    /// Paths[i] and Json[i] form one row; the member names are also the JSON keys, so renaming one
    /// breaks reading of entries already written.
    /// </summary>
    private sealed record Entry(string[] DeletedPaths, string[] DeletedSubtrees, string[] Paths, string[] Json);

    public static string Write(IReadOnlyList<TreeStoreBatch> batches) => JsonSerializer.Serialize(batches.Select(batch => new Entry(
        batch.DeletedPaths.ToArray(), batch.DeletedSubtrees.ToArray(),
        batch.Upserts.Select(r => r.Path).ToArray(), batch.Upserts.Select(r => r.Json).ToArray())).ToArray());

    public static IReadOnlyList<TreeStoreBatch> Read(string text)
    {
        var entries = JsonSerializer.Deserialize<Entry[]>(text) ?? throw new InvalidDataException("empty tree log entry");
        return entries.Select(entry =>
        {
            // Checked before pairing: extra paths would index past Json, and extra Json would be
            // dropped silently.
            if (entry.Paths.Length != entry.Json.Length)
                throw new InvalidDataException("tree log entry with unpaired rows");
            return new TreeStoreBatch(entry.DeletedPaths, entry.DeletedSubtrees,
                entry.Paths.Select((p, i) => new TreeRow(p, entry.Json[i])).ToList());
        }).ToList();
    }
}
