/*
 * Stores pushes in push_messages, opening and disposing a connection for each call, so the object
 * holds no state between calls. Adding a message also trims that recipient's backlog. Ids serve as
 * age: both the trimming and the reading order rely on newer rows having higher ids.
 */
using Dapper;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Push;

/// <summary>
/// Push messages wait here until delivered, and go once they are: a delivered message is never read again.
/// A recipient who never connects keeps only the newest <see cref="KeptPerRecipient"/>.
/// </summary>
public sealed class SqlPushRepository : IPushRepository
{
    public const int KeptPerRecipient = 200;

    /// <summary>
    /// The aliases matter: Dapper fills properties by column name, and recipient_id would not match
    /// RecipientId by default.
    /// </summary>
    private const string Columns =
        "id AS Id, recipient_id AS RecipientId, sender_id AS SenderId, title AS Title, body AS Body, created_at AS CreatedAt";

    private readonly IDbConnectionFactory connections;

    public SqlPushRepository(IDbConnectionFactory connections) => this.connections = connections;

    public async Task<PushMessage> AddAsync(PushMessage message, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        var id = await c.ExecuteScalarAsync<long>(
            "INSERT INTO push_messages (recipient_id, sender_id, title, body, created_at) " +
            "VALUES (@RecipientId, @SenderId, @Title, @Body, @CreatedAt) RETURNING id", message);
        // The subquery skips the 200 newest rows and picks the next one; that row and older ones
        // go. With ids 1 to 201 it yields 1, so only id 1 is deleted. With 200 rows or fewer it
        // yields NULL, which matches nothing.
        await c.ExecuteAsync(
            """
            DELETE FROM push_messages WHERE recipient_id = @RecipientId AND id <= (
                SELECT id FROM push_messages WHERE recipient_id = @RecipientId ORDER BY id DESC LIMIT 1 OFFSET @kept)
            """, new { message.RecipientId, kept = KeptPerRecipient });
        return message with { Id = id };
    }

    public async Task<IReadOnlyList<PushMessage>> PendingForAsync(string recipientId, int limit, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        var rows = await c.QueryAsync<PushMessage>(
            $"SELECT {Columns} FROM push_messages WHERE recipient_id = @recipientId AND delivered_at IS NULL ORDER BY id LIMIT @limit",
            new { recipientId, limit });
        return rows.AsList();
    }

    public async Task MarkDeliveredAsync(IEnumerable<long> ids, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        // Dapper runs the DELETE once per id; an empty list runs nothing, and an id already gone
        // deletes no row.
        await c.ExecuteAsync("DELETE FROM push_messages WHERE id = @id", ids.Select(id => new { id }));
    }

    public async Task DeleteForUserAsync(string uid, CancellationToken ct = default)
    {
        await using var c = await connections.OpenAsync(ct);
        // Removes only messages addressed to the user; those the user sent stay with their
        // recipients.
        await c.ExecuteAsync("DELETE FROM push_messages WHERE recipient_id = @uid", new { uid });
    }
}
